namespace Deepcast.Server.Storage;

/// <summary>Told after a batch of writes was committed: how many writes it held and how long the database took.</summary>
public delegate void BatchWritten(int writes, TimeSpan elapsed);
