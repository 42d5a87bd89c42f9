Console.WriteLine("Content builder: nothing to build yet.");
