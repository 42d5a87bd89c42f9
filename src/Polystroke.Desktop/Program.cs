Console.WriteLine("Polystroke: the window backend is not built yet.");
