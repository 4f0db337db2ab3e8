// The standalone room server; the server itself lives in Platform/Net/Server.
Console.Error.WriteLine("[RoomServer] not available yet");
return 1;
