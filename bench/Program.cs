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
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
