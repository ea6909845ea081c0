Console.WriteLine("Blitzora");
