Console.WriteLine("arpreview");
