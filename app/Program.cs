Console.WriteLine("forgerun");
