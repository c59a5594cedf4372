Console.WriteLine("HomeShop");
