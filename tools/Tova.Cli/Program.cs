Console.WriteLine("tova: not built yet"); return 1;
