System.Console.WriteLine("Skarvel");
