namespace Orvane.Event;

/// <summary>Handler of a room event; runs on the main thread.</summary>
public delegate void GameEventFunc(GameEvent evt);
