using System.Runtime.CompilerServices;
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

        private static int RunHeadless(GameSession session)
        {
            bool interrupted = false;
            ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; interrupted = true; };
            Console.CancelKeyPress += onCancel;
            try
            {
                session.Start();
                HeadlessRunner.Run(session, () => Volatile.Read(ref interrupted));
                session.Quit();
                if (AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == "Raylib-cs"))
                    session.Logger.Error("Headless run loaded the window library");
                Console.WriteLine(session.Summary());
                return ExitOk;
            }
            finally
            {
                Console.CancelKeyPress -= onCancel;
            }
        }

        // Kept out of line so that a headless run never loads the window library's types.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static int RunWindow(GameSession session) => WindowLauncher.Run(session);
    }
}
