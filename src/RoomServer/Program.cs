Console.WriteLine("Vexlo room server");
