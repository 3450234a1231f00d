Console.WriteLine("school server");
