// Frame-loop benchmark: the game headless for a fixed number of frames, printing the exit report
// (frame times and steady-state allocation). Extra arguments are passed to the game.
// `-- audio` measures the sound mixer instead; `-- content` the cold build of all content; `-- physics [--steps N]` one physics step of a highway scene;
// `-- profile [--desktop] [game options]` where a frame's time and allocation go.
if (args.Length > 0 && args[0] == "audio") return NearMiss.Bench.AudioMixBenchmark.Run();
if (args.Length > 0 && args[0] == "content") return NearMiss.Bench.ContentBuildBenchmark.Run();
if (args.Length > 0 && args[0] == "profile") return NearMiss.Bench.ProfileBenchmark.Run(args);
if (args.Length > 0 && args[0] == "physics") return NearMiss.Bench.PhysicsStepBenchmark.Run(args);
var args0 = new List<string> { "--headless", "--frames", "1200", "--report", "-" };
args0.AddRange(args);
return NearMiss.Program.Run(args0, Console.Out, Console.Error);
