Console.WriteLine("Tova: not built yet");
