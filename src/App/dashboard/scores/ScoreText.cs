using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>How score values read from an answer are shown.</summary>
public static class ScoreText
{
    /// <summary>An earned or possible score that reads exactly "0" shows as a dash; "00" or "0.0" stay.</summary>
    public static string Dash(string value) => value == "0" ? "-" : value;

    /// <summary>"earned/ possible", each side dashed when it is "0".</summary>
    public static string Pair(string earned, string possible) => Dash(earned) + "/ " + Dash(possible);

    /// <summary>The dashboard's cards first take "null", "Null" and an empty value as "0".</summary>
    public static string NullAsZero(string value) => value is "null" or "Null" or "" ? "0" : value;

    /// <summary>A score-card value: the null rule, then the dash rule.</summary>
    public static string Card(string value) => Dash(NullAsZero(value));

    public static string CardPair(string left, string right) => Card(left) + "/ " + Card(right);

    /// <summary>A value as the app reads it: the node's JSON text without double quotes.</summary>
    public static string Read(JNode node, string key) => node[key].Value;

    /// <summary>Also without backslashes, for help texts and rank labels.</summary>
    public static string ReadClean(JNode node, string key) => node[key].AddressValue;

    /// <summary>The text component of an object; a missing one is a layout fault that stops the step.</summary>
    public static Text TextOf(SceneObject obj) =>
        obj.GetComponent<Text>() ?? throw new InvalidOperationException("no text on " + obj.Name);

    public static void SetText(SceneObject obj, string value) => TextOf(obj).Content = value;
}
