Console.WriteLine("fiststreet");
