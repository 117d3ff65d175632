using BenchmarkDotNet.Running;

if (args is ["--probe", "race-server", ..])
{
    Bench.RaceServerProbe.Run(args);
    return;
}
if (args.Length > 0 && args[0] == "--probe")
{
    Bench.FrameProbe.Run(args);
    return;
}
if (args.Length > 0 && args[0] == "--app-probe")
{
    // The app's own frames without BenchmarkDotNet: N frames in steady play, then the run report's figures.
    int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600;
    using Bench.AppRun run = Bench.AppRun.Start();
    var times = run.Window.FrameTimes;
    times.Mark();
    for (int i = 0; i < frames; i++)
        run.Frame();
    foreach (var (name, value) in times.Summary())
        Console.WriteLine($"{name}: {value}");
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
