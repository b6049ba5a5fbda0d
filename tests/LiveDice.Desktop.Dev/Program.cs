namespace LiveDice.Desktop.Dev;

public static class Program
{
    /// <summary>`livedice-dev`: every command of `livedice`, with the development options on `play`.</summary>
    public static int Main(string[] args) => Cli.Build(() => new DevOptions()).Parse(args).Invoke();
}
