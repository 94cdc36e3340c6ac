Console.WriteLine("sample game server: not built yet");
