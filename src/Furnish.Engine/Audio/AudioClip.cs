namespace Furnish.Engine;

/// <summary>A sound in the content folder; the audio backend decodes it on first play.</summary>
public sealed class AudioClip(string key, string? path)
{
    public string Key { get; } = key;
    public string? SourcePath { get; } = path;

    /// <summary>Backend sound data, created on first play.</summary>
    public object? Native { get; set; }

    public override string ToString() => Key;
}
