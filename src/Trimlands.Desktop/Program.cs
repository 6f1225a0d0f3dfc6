using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Trimlands.Desktop;
using Trimlands.Desktop.Window;

return ProgramMain.Run(args);

namespace Trimlands.Desktop
{
    /// <summary>The program: reads the command line, opens a session and runs it in a window or headless.</summary>
    public static class ProgramMain
    {
        public const int ExitOk = 0;
        public const int ExitFailure = 1;
        public const int ExitBadLaunch = 2;

        public static int Run(string[] args)
        {
            var parsed = CommandLine.Parse(args);
            if (!parsed.Ok)
            {
                Console.Error.WriteLine($"Trimlands: {parsed.Error}");
                return ExitBadLaunch;
            }
            var options = parsed.Options!;
            if (options.Help)
            {
                Console.WriteLine(CommandLine.Usage);
                return ExitOk;
            }

            GameSession session;
            try
            {
                session = GameSession.Open(options);
            }
            catch (LaunchException e)
            {
                Console.Error.WriteLine($"Trimlands: {e.Message}");
                return ExitBadLaunch;
            }

            using (session)
            {
                // SIGTERM and SIGINT (Ctrl+C) end the run after the frame in progress, through the quit
                // step: the store is saved and the quit line written, as when the player quits.
                using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => Stop(context, session));
                using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => Stop(context, session));
                try
                {
                    return options.Headless ? RunHeadless(session) : RunWindow(session);
                }
                catch (Exception e)
                {
                    session.Logger.Error($"The game stopped on an error: {e}");
                    Console.Error.WriteLine($"Trimlands: stopped on an error ({e.Message}); see {session.LogSink.FilePath}");
                    return ExitFailure;
                }
            }
        }

        private static void Stop(PosixSignalContext context, GameSession session)
        {
            context.Cancel = true; // the game loop ends the run itself
            session.Logger.Info($"Stopping on {context.Signal}");
            session.RequestStop();
        }

        private static int RunHeadless(GameSession session)
        {
            session.Start();
            HeadlessRunner.Run(session);
            session.Quit();
            if (AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == "Raylib-cs"))
                session.Logger.Error("Headless run loaded the window library");
            Console.WriteLine(session.Summary());
            return ExitOk;
        }

        // Kept out of line so that a headless run never loads the window library's types.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static int RunWindow(GameSession session) => WindowLauncher.Run(session);
    }
}
