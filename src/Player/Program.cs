System.Console.WriteLine("TQ player");
