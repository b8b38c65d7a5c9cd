Console.WriteLine("Vexlo");
