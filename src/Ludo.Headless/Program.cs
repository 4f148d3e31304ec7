using Ludo.Headless;

// A game client without a window, for tests and load runs; see HeadlessClient.
try
{
    return new HeadlessClient(HeadlessOptions.Parse(args)).Run();
}
catch (ArgumentException failure)
{
    Console.Error.WriteLine(failure.Message);
    return 2;
}
