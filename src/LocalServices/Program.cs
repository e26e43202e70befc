Console.Error.WriteLine("not yet available");
return 2;
