Console.WriteLine("pelomar");
