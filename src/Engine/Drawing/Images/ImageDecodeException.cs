namespace Brelmont.Engine.Drawing.Images;

/// <summary>Bytes that are not a picture the app can show; callers show their default picture instead.</summary>
public sealed class ImageDecodeException : Exception
{
    public ImageDecodeException(string message, Exception? inner = null) : base(message, inner) { }
}
