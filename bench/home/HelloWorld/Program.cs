// The anchor of the start-up figure: the runtime's own start and exit, published the way the command is.
Console.WriteLine("hello, world");
