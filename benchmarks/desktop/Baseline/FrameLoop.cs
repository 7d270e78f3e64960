using System.Diagnostics;
using Raylib_cs;

/// <summary>
/// The bare program's loop, shared by its drawings: draws (every frame, or only when the press
/// changes), prints the first frame, each press drawn and a stats line a second, and sleeps to
/// the next frame, since Raylib's own limiter spins.
/// </summary>
static class FrameLoop
{
    public static void Run(Action<bool> draw, bool everyFrame, Process proc, Stopwatch clock)
    {
        const double period = 1.0 / 60.0;
        long frames = 0;
        bool first = true, wasDown = false, pressed = false, dirty = true;
        double deadline = clock.Elapsed.TotalSeconds, nextStats = 1;
        while (!Raylib.WindowShouldClose())
        {
            bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
            if (down != wasDown) { pressed = down; dirty = true; }
            if (everyFrame || dirty)
            {
                draw(pressed);
                frames++;
                dirty = false;
                if (first) { first = false; Console.WriteLine($"first frame drawn {(DateTime.Now - proc.StartTime).TotalMilliseconds:0} ms after the process started"); }
                if (down != wasDown && down) Console.WriteLine($"press drawn at {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}");
            }
            else Raylib.PollInputEvents();
            wasDown = down;
            if (clock.Elapsed.TotalSeconds >= nextStats)
            {
                proc.Refresh();
                Console.WriteLine($"frame stats: frames={frames} cpu_ms={proc.TotalProcessorTime.TotalMilliseconds:0} rss_mib={Environment.WorkingSet >> 20}");
                nextStats += 1;
            }
            deadline += period;
            double wait = deadline - clock.Elapsed.TotalSeconds;
            if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -period) deadline = clock.Elapsed.TotalSeconds;
        }
        Raylib.CloseWindow();
    }
}
