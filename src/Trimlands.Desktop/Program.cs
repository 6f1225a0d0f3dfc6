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
        public const int ExitFolderInUse = 3;

        public static int Run(string[] args)
        {
            var parsed = CommandLine.Parse(args);
            if (!parsed.Ok) return Fail(ExitBadLaunch, parsed.Error!);
            var options = parsed.Options!;
            if (options.Help || options.Version)
            {
                ParentConsole.Attach();
                Console.WriteLine(options.Help ? CommandLine.Usage : $"Trimlands {Engine.Application.Version}");
                return ExitOk;
            }
            if (options.Headless) ParentConsole.Attach();
            if (options.Screenshot is string shot && ScreenshotTarget.Problem(shot) is string unwritable) return Fail(ExitBadLaunch, unwritable);
            if (options.Record is string record && Recording.SessionRecorder.Problem(record) is string taken) return Fail(ExitBadLaunch, taken);
            if (!options.Headless && DisplayCheck.Problem() is string noDisplay) return Fail(ExitFailure, noDisplay);

            GameSession session;
            try
            {
                // A replay is read whole and checked before anything else: a file that cannot be played stops here.
                var replay = options.Replay is string recording ? Recording.SessionRecording.Load(recording) : null;
                session = replay is null ? GameSession.Open(options) : GameSession.Open(GameSession.ReplayOptions(options, replay), replay);
            }
            catch (DataFolderInUseException e)
            {
                int code = Fail(ExitFolderInUse, e.Message);
                if (!options.Headless) ShowNotice(e.Message, options.Frames);
                return code;
            }
            catch (LaunchException e)
            {
                return Fail(ExitBadLaunch, e.Message);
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
                catch (NoDisplayException e)
                {
                    session.Logger.Error(e.Message);
                    return Fail(ExitFailure, e.Message);
                }
                catch (Exception e)
                {
                    session.Logger.Error($"The game stopped on an error: {e}");
                    return Fail(ExitFailure, $"stopped on an error ({e.Message}); see {session.LogSink.FilePath}");
                }
            }
        }

        /// <summary>Says in one line on standard error why the program stops, and gives its exit code back.</summary>
        private static int Fail(int code, string message)
        {
            ParentConsole.Attach();
            Console.Error.WriteLine($"Trimlands: {message}");
            return code;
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

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void ShowNotice(string message, int? frames) => NoticeWindow.Show(message, frames);
    }
}
