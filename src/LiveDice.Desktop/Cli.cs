/*
 * Turns the command line into one handler call and an exit code. Build assembles the root command
 * from one factory method per subcommand, and Run parses the arguments against it and invokes the
 * action that matched. Each factory declares its options as local objects and its action closes
 * over them, so values are read back through the same objects that were registered. Settings
 * missing on the command line fall back to environment variables, partly here and partly in the
 * handlers.
 */
using System.CommandLine;
using LiveDice.Backend.Rounds;
using LiveDice.Desktop.Commands;

namespace LiveDice.Desktop;

/// <summary>
/// The command line: `livedice play` (the default), `livedice server`, `livedice token`, `livedice audit`, `livedice verify`. Each
/// command's options are declared here and handed to its own handler class in Commands/. A development build adds
/// its own play options through <paramref name="extras"/>.
/// </summary>
public static class Cli
{
    /// <summary>
    /// The extras factory is called twice because two play commands are built, one for the root and
    /// one for the subcommand, each with its own options.
    /// </summary>
    public static RootCommand Build(Func<PlayCommandExtras>? extras = null)
    {
        var play = PlayCommandLine(extras?.Invoke());
        var root = new RootCommand("LiveDice: a live three-dice betting table for everyone in the room.");
        // Without a command the game opens: the play options are the root's too.
        var rootPlay = PlayCommandLine(extras?.Invoke());
        // Options and action must come from the same play command. The action looks values up by
        // its own option objects, so pairing these options with the action of the other command
        // would miss what the user typed.
        foreach (var option in rootPlay.Options)
            root.Options.Add(option);
        root.Action = rootPlay.Action;
        root.Subcommands.Add(play);
        root.Subcommands.Add(ServerCommandLine());
        root.Subcommands.Add(TokenCommandLine());
        root.Subcommands.Add(AuditCommandLine());
        root.Subcommands.Add(VerifyCommandLine());
        root.Subcommands.Add(ArtSheetCommandLine());
        return root;
    }

    /// <summary>
    /// Builds without extras. The result is the exit code of the action that ran; arguments that
    /// don't parse are reported by the library and reach no handler.
    /// </summary>
    public static int Run(string[] args) => Build().Parse(args).Invoke();

    private static Command PlayCommandLine(PlayCommandExtras? extras)
    {
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "Write a PNG of the window after --frames frames and exit.", Hidden = true };
        var frames = new Option<int>("--frames") { Description = "Frames to render before the screenshot, each a fixed 1/60 s.", DefaultValueFactory = _ => 30, Hidden = true };
        var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => PlayOptions.DefaultWidth };
        var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => PlayOptions.DefaultHeight };
        var server = new Option<string?>("--server") { Description = "Join a running backend (livedice server) at this address instead of starting one." };
        var token = new Option<string?>("--token") { Description = "The player's token for --server (from livedice token; or set LIVEDICE_TOKEN)." };

        var command = new Command("play", "Open the game window (the default).")
        {
            screenshot, frames, width, height, server, token,
        };
        // The extra options have to be on the command before parsing; their values are read later,
        // when Apply gets the parse result. Without extras the loop runs over an empty list.
        foreach (var option in extras?.Options ?? [])
            command.Options.Add(option);
        command.SetAction(result =>
        {
            var joining = result.GetValue(server);
            // The option wins over the variable, and the token stays null when neither is set.
            var playerToken = result.GetValue(token) ?? Environment.GetEnvironmentVariable("LIVEDICE_TOKEN");
            // Server and token are checked together before anything opens, and only when joining:
            // a plain local game skips the check even if a token is set. A problem ends the
            // command with exit code 2.
            if (joining is not null && LiveDice.Desktop.Composition.RemoteBackend.Problem(joining, playerToken) is { } problem)
            {
                Console.Error.WriteLine("livedice play: " + problem);
                return 2;
            }
            // FullName makes a relative screenshot path absolute. A missing option stays null, and
            // that null keeps PlayOptions from choosing fixed steps for a screenshot.
            var options = new PlayOptions
            {
                Screenshot = result.GetValue(screenshot)?.FullName,
                Frames = result.GetValue(frames),
                Width = result.GetValue(width),
                Height = result.GetValue(height),
                Server = joining,
                Token = playerToken,
            };
            // Extras receive the finished options and return the ones that are run, so they can
            // override anything set above.
            return new PlayCommand().Run(extras is null ? options : extras.Apply(result, options));
        });
        return command;
    }

    private static Command ServerCommandLine()
    {
        var address = new Option<string?>("--address") { Description = "Where to listen, e.g. http://0.0.0.0:8787 (default: loopback, a free port)." };
        // Nullable and without a default value, so that the handler can tell an option not given,
        // which leaves the count to other settings, from an explicit 0.
        var bots = new Option<int?>("--bots") { Description = "How many simulated players sit in the room (default 12)." };
        var data = new Option<string?>("--data") { Description = "The folder of the ledger and the token secret." };
        // The default is worked out only when --role is absent. Case is ignored, so
        // LIVEDICE_ROLE=Engine selects the engine; an unset variable or a word that names no role
        // gives All.
        var role = new Option<ServerRole>("--role")
        {
            Description = "all (the default: the whole room in this process), engine (rounds, bets, ledger; one leads, others stand by) or edge (serves players from the feed).",
            DefaultValueFactory = _ => Enum.TryParse<ServerRole>(Environment.GetEnvironmentVariable("LIVEDICE_ROLE"), ignoreCase: true, out var configured) ? configured : ServerRole.All,
        };
        var ledger = new Option<string?>("--ledger") { Description = $"A PostgreSQL connection string for the ledger (or {ClusterCommand.LedgerVariable}); default: the SQLite file in the data folder." };
        var feed = new Option<string?>("--feed") { Description = $"The Redis host:port of the change feed between engines and edges (or {ClusterCommand.FeedVariable})." };
        var phases = new Option<string?>("--phases") { Description = $"Round phase lengths in seconds, e.g. betting=5,result=1 (or {PhaseSettings.EnvironmentVariable}); phases not named keep their defaults." };
        var command = new Command("server", "Run the room backend alone, for players who join with --server.") { address, bots, data, role, ledger, feed, phases };
        command.SetAction(result =>
        {
            // The options win over the environment, which the command reads by itself.
            var fromEnvironment = new ServerCommand();
            // A new ServerCommand fills its properties from the environment, but the initializer
            // then overwrites them, even with null. Each missing option therefore takes its value
            // from the first instance. The operator token is not assigned here and keeps its
            // environment value; the role has already consulted its variable in the option's
            // default.
            var server = new ServerCommand
            {
                Role = result.GetValue(role), Ledger = result.GetValue(ledger) ?? fromEnvironment.Ledger, Feed = result.GetValue(feed) ?? fromEnvironment.Feed,
                Phases = result.GetValue(phases) ?? fromEnvironment.Phases,
            };
            // These three may be null; the handler resolves the address and the data folder itself
            // and leaves the bot count to the backend options.
            return server.Run(result.GetValue(address), result.GetValue(bots), result.GetValue(data));
        });
        return command;
    }

    private static Command TokenCommandLine()
    {
        var name = new Option<string>("--name") { Description = "The player's display name.", Required = true };
        var data = new Option<string?>("--data") { Description = "The server's data folder (its token secret)." };
        var command = new Command("token", "Mint a sign-in token for a player of the local backend.") { name, data };
        // The name can't be null here, since a required option that is missing stops at parsing.
        command.SetAction(result => new TokenCommand().Run(result.GetValue(name)!, result.GetValue(data)));
        return command;
    }

    private static Command AuditCommandLine()
    {
        var data = new Option<string?>("--data") { Description = "The server's data folder (its ledger)." };
        var command = new Command("audit", "Recompute every balance of a stopped server's ledger from its journal and report any difference.") { data };
        // The audit's result becomes the exit code: 0 for no difference, 1 for differences, 2 when
        // no ledger could be read.
        command.SetAction(result => new AuditCommand().Run(result.GetValue(data)));
        return command;
    }

    private static Command VerifyCommandLine()
    {
        var gameId = new Argument<string>("GAMEID") { Description = "The round to check, as the room history names it (e.g. G000000042)." };
        var server = new Option<string>("--server") { Description = "The server's address.", Required = true };
        var token = new Option<string?>("--token") { Description = "A player's token for the server (or set LIVEDICE_TOKEN)." };
        var command = new Command("verify", "Check a past round's dice against its seed and the seed's commitment.") { gameId, server, token };
        // The round and the server are enforced by the parser. The token is not: if both the
        // option and the variable are missing, null is passed on and the handler has to deal with
        // it.
        command.SetAction(result => new VerifyCommand().Run(
            result.GetValue(gameId)!, result.GetValue(server)!, result.GetValue(token) ?? Environment.GetEnvironmentVariable("LIVEDICE_TOKEN"), Console.Out, Console.Error));
        return command;
    }

    private static Command ArtSheetCommandLine()
    {
        var file = new Argument<FileInfo>("file") { Description = "The PNG to write." };
        var command = new Command("art-sheet", "Paint every sprite onto one PNG.") { file };
        // Hidden only removes the command from the help; it still runs when typed.
        command.Hidden = true;
        command.SetAction(result => new ArtSheetCommand().Run(result.GetValue(file)!.FullName));
        return command;
    }
}
