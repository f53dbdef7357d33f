// Frame-loop benchmark: the game headless for a fixed number of frames, printing the exit report
// (frame times and steady-state allocation). Extra arguments are passed to the game.
// `-- audio` measures the sound mixer instead; `-- engine-sound OUT.wav [--car N]` records a flat-out run's sound; `-- content` the cold build of all content; `-- physics [--steps N]` one physics step of a highway scene;
// `-- fuzz --iterations N --prefs M --seed S` fuzzes the profile text and the preference loader; `-- check-save` is
// the crash trials' check of a data folder (tools/crash-trials.sh).
// `-- cloud-load [--players N --seconds S --storage sqlite|postgres]` the cloud service under many players.
// `-- profile [--desktop] [game options]` where a frame's time and allocation go.
// `-- replay FILE [--seek [--desktop] | --service]` a replay's verification time (as the cloud service checks it), the viewer's seeks, or whole submissions to a service.
if (args.Length > 0 && args[0] == "audio") return NearMiss.Bench.AudioMixBenchmark.Run();
if (args.Length > 0 && args[0] == "engine-sound") return NearMiss.Bench.EngineSoundRecording.Run(args);
if (args.Length > 0 && args[0] == "content") return NearMiss.Bench.ContentBuildBenchmark.Run();
if (args.Length > 0 && args[0] == "cloud-load") return await NearMiss.Bench.CloudLoadBenchmark.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "profile") return NearMiss.Bench.ProfileBenchmark.Run(args);
if (args.Length > 0 && args[0] == "replay") return NearMiss.Bench.ReplayBenchmark.Run(args);
if (args.Length > 0 && args[0] == "physics") return NearMiss.Bench.PhysicsStepBenchmark.Run(args);
if (args.Length > 0 && args[0] == "fuzz") return NearMiss.Bench.SaveFuzz.Run(args);
if (args.Length > 0 && args[0] == "check-save") return NearMiss.Bench.SaveCheck.Run(args);
var args0 = new List<string> { "--headless", "--frames", "1200", "--report", "-" };
args0.AddRange(args);
return NearMiss.Program.Run(args0, Console.Out, Console.Error);
