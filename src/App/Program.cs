Console.WriteLine("Twin Rooms");
