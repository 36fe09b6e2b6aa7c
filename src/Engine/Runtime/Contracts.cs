namespace Brelmont.Engine.Runtime;

/// <summary>Something a routine can wait on: it resumes on the first frame where <see cref="IsDone"/> holds.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>Hands work from any thread to the frame loop; it runs at the start of the next frame.</summary>
public interface IMainThreadDispatcher
{
    void Post(Action action);
}
