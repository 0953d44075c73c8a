/*
 * Runs the game headless inside the test process and judges each run by its exit code, its error
 * text, its log and the files or requests it leaves behind. The tests that need a server start an
 * HttpListener on a loopback port, hand it to AnswerOnce, and only then call Run, which blocks
 * until the run is over. The answering thread fills the list AnswerOnce returned, so a test reads
 * that list after Run and under the list's own lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace VaultRunner.Player.Tests.Data;

public class HeadlessDataTests
{
    /// <summary>A headless run that gives the network the tests' patience, not the tool's 10 s, after its last frame.</summary>
    private static string Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Both checks sit here, so a run that fails or writes to its error text ends the test
        // before its log is looked at.
        Assert.Equal(0, HeadlessMode.Run(args, output, errors, null, networkPatience: Eventually.Patience));
        Assert.Equal("", errors.ToString());
        return output.ToString();
    }

    /// <summary>
    /// Answers one request with <paramref name="body"/> on a thread of its own (not the shared pool,
    /// which a busy test run can hold up for longer than a headless run waits), noting what it was asked.
    /// </summary>
    private static List<string> AnswerOnce(HttpListener listener, string body)
    {
        // Returned while still empty and filled later by the thread; it doubles as the lock for
        // both sides.
        var asked = new List<string>();
        var thread = new Thread(() =>
        {
            HttpListenerContext context;
            try
            {
                context = listener.GetContext();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Disposing the listener ends a GetContext still waiting with one of these
                // exceptions, which would bring down the test process if it left the thread.
                return; // the test ended first
            }
            using (var reader = new StreamReader(context.Request.InputStream))
            {
                var form = reader.ReadToEnd();
                // Noted before the reply is sent, so a run that has received its answer finds its
                // request already in the list.
                lock (asked)
                {
                    // The "?" joins the path to the request's body, not to a URL query, which
                    // AbsolutePath leaves out: a body "cmd=x" sent to /request is noted as
                    // "/request?cmd=x", an empty one as the path alone.
                    asked.Add(context.Request.Url!.AbsolutePath + (form.Length > 0 ? "?" + form : ""));
                }
            }
            var bytes = Encoding.UTF8.GetBytes(body);
            context.Response.OutputStream.Write(bytes);
            context.Response.Close();
        })
        { IsBackground = true, Name = "test http answer" };
        thread.Start();
        return asked;
    }

    [Fact]
    public void TheFirstRunWritesTheSaveAndTheSecondReadsItBack()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vaultrunner-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            Run("--frames", "400", "--data", dir);
            var save = Path.Combine(dir, "gamesave.save");
            Assert.True(File.Exists(save));
            var first = File.ReadAllBytes(save);

            var log = Run("--frames", "400", "--data", dir);

            // the same player record was read and written back (a new player would carry a new id)
            Assert.Equal(first.Length, File.ReadAllBytes(save).Length);
            Assert.Empty(Directory.GetFiles(dir, "gamesave.save.damaged-*"));
            Assert.DoesNotContain("存档无法读取", log, StringComparison.Ordinal);
        }
        finally
        {
            // A run that failed before making the folder would otherwise have Delete throw here
            // and hide the first failure.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }

    [Fact]
    public void ConfigHostFetchesTheRemoteConfiguration()
    {
        using var listener = new HttpListener();
        var host = $"http://127.0.0.1:{FreePort()}";
        // HttpListener takes only prefixes that end in a slash, while the option is given the
        // address without one.
        listener.Prefixes.Add(host + "/");
        listener.Start();
        var paths = AnswerOnce(listener, """{"configData": [{"Version": "1.0.2", "InterShowDuration": "120"}]}""");

        var log = Run("--frames", "400", "--config-host", host);

        lock (paths)
        {
            Assert.True(paths.SequenceEqual(["/ravenport/VaultRunner/Android.conf"]), $"asked for {string.Join(", ", paths)}; the run said:\n{log}");
        }
        Assert.Contains("加载无错误，完成加载，执行下一步", log, StringComparison.Ordinal);
    }

    [Fact]
    public void BackendPointsTheGameAtThatBackend()
    {
        using var listener = new HttpListener();
        var backend = $"http://127.0.0.1:{FreePort()}";
        listener.Prefixes.Add(backend + "/");
        listener.Start();
        var forms = AnswerOnce(listener, """[{"code":5,"message":"closed for tests","data":""}]""");

        var log = Run("--frames", "400", "--backend", backend);

        lock (forms)
        {
            // The thread answers a single request and ends, so this fails only when none came.
            var login = Assert.Single(forms);
            Assert.StartsWith("/request?cmd=V2_A233_Login_loginGame&game_id=1311&open_id=", login, StringComparison.Ordinal);
            Assert.EndsWith("&platform=2", login, StringComparison.Ordinal);
        }
        Assert.Contains("5:closed for tests", log, StringComparison.Ordinal);
    }

    [Fact]
    public void ConfigHostMustBeAnHttpAddress()
    {
        var errors = new StringWriter();
        // Called directly because Run insists on exit code 0 and no error text.
        Assert.Equal(2, HeadlessMode.Run(["--frames", "1", "--config-host", "ftp://x"], new StringWriter(), errors));
        Assert.StartsWith("--config-host is an http or https address", errors.ToString(), StringComparison.Ordinal);
    }

    private static int FreePort()
    {
        // Port 0 has the system pick an unused port, known only after Start; the probe is stopped
        // so that the listener can bind that number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
