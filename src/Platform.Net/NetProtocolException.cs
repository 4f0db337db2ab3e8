namespace Platform.Net;

/// <summary>Input that breaks the wire format or its limits. Receive loops catch it and drop the message.</summary>
public sealed class NetProtocolException(string message) : Exception(message);
