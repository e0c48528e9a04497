System.Console.WriteLine("Moxaro");
