namespace Orvane.Engine.Audio;

/// <summary>A sound known by name ("deal", "play", "pass", "gameover"); the backend makes the samples.</summary>
public sealed record AudioClip(string Name);
