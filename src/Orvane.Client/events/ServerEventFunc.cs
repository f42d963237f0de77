namespace Orvane.Event;

/// <summary>Handler of a connection event; runs on the main thread.</summary>
public delegate void ServerEventFunc(ServerEvent evt);
