// Prints the file named by the one argument; a file that cannot be opened is exit code 1.
if (args.Length != 1)
{
    Console.Error.WriteLine("Usage: Vellmark.FileReadHost FILE");
    return 2;
}

try
{
    Console.Out.Write(File.ReadAllText(args[0]));
    return 0;
}
catch (IOException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}
