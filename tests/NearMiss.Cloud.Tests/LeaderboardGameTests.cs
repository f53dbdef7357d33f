using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using NearMiss.Cloud.Tests.Support;
using NearMiss.Game;
using NearMiss.Game.Run;
using NearMiss.Game.Scenes;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Scenes;

namespace NearMiss.Cloud.Tests;

/// <summary>
/// The game itself, signed in, sends a finished run to its board, where the service checks and ranks it. The service
/// runs as a process of its own here, as deployed: its check builds a game world of its own, which must not share
/// this process with the game under test.
/// </summary>
[Collection(BoardsCollection.Name)]
public sealed class LeaderboardGameTests
{
    [Fact]
    public async Task A_signed_in_players_finished_run_reaches_its_board_checked()
    {
        var dir = HeadlessRunner.TempDataDirectory();
        var port = FreePort();
        var url = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "NearMiss.Cloud.dll"), "--urls", url, "--data-dir", Path.Combine(dir, "service"),
            "--Cloud:PasswordIterations=10000", "--Cloud:ReplayWarmUp=false", "--Cloud:ReplayCheckMilliseconds=60000" })
            start.ArgumentList.Add(a);
        using var service = Process.Start(start)!;
        var log = new StringBuilder();
        service.OutputDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        service.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        service.BeginOutputReadLine();
        service.BeginErrorReadLine();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(30) };
            for (var i = 0; i < 200; i++)
            {
                try { if ((await http.GetAsync("/health")).IsSuccessStatusCode) break; }
                catch (HttpRequestException) { }
                await Task.Delay(100);
            }
            // the kept session, as the game writes it after a sign-in: the register answer
            using var register = await http.PostAsync("/auth/register", CloudTestHost.Json("{\"user\":\"gil\",\"password\":\"highway-77\",\"first_name\":\"Gil\"}"));
            var session = await register.Content.ReadAsStringAsync();
            using var sessionJson = JsonDocument.Parse(session);
            var id = sessionJson.RootElement.GetProperty("userId").GetString()!;
            var data = Path.Combine(dir, "game");
            Directory.CreateDirectory(data);
            await File.WriteAllTextAsync(Path.Combine(data, "settings.json"), "{\"cloudDatabaseUrl\":\"" + url + "\",\"cloudAllowPlainHttp\":true}");
            await File.WriteAllTextAsync(Path.Combine(data, "cloud-session.json"), session);

            // the level driven to its end by the autopilot, then back to the garage, as a player leaves the results
            Log.ToConsole = false;
            var options = LaunchOptions.Parse(["--headless", "--scene", "3.Day", "--play-mode", "CAMPAIGN", "--level", "1", "--autopilot"], GameBootstrap.CommandLine);
            using (var game = new GameHost(new HostOptions { Headless = true }, new EngineOptions { DataDirectory = data, Seed = 3 }, new HeadlessBackend()))
            {
                GameBootstrap.Configure(game, options);
                var frames = 0;
                while (RunRecord.Last?.player is not { gameOver: true } && frames++ < 60 * 150) game.Step();
                Assert.True(RunRecord.Last?.player?.gameOver, "the level ended");
                for (var i = 0; i < 120; i++) game.Step();
                SceneManager.LoadScene(GameScenes.MainMenuIndex);
                for (var i = 0; i < 10; i++) game.Step();
            }

            // the run went as the race scene ended, in the background; the check takes a moment
            var board = "";
            for (var i = 0; i < 600 && !board.Contains(id, StringComparison.Ordinal); i++)
            {
                await Task.Delay(100);
                board = await http.GetStringAsync("/leaderboards/level-1");
            }
            string serviceLog;
            lock (log) serviceLog = log.ToString();
            Assert.True(board.Contains("\"userId\":\"" + id + "\",\"name\":\"Gil\"", StringComparison.Ordinal), board + "\n" + serviceLog);
            Assert.Contains("Replay of user " + id + " for board level-1 checked: reproduced True", serviceLog);
            Assert.DoesNotContain(sessionJson.RootElement.GetProperty("token").GetString()!, serviceLog, StringComparison.Ordinal);
        }
        finally
        {
            service.Kill();
            await service.WaitForExitAsync();
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
