System.Console.WriteLine("Pimbarello");
