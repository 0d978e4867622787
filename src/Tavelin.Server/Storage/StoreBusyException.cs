namespace Tavelin.Server.Storage;

/// <summary>The database refused a connection after a few quick retries; the request may be sent again shortly.</summary>
internal sealed class StoreBusyException(Exception inner) : Exception("the database refused a connection", inner);
