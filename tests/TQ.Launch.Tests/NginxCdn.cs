/*
 * Runs a private nginx for the lifetime of one object, with its configuration and working files in
 * a temp folder of its own. The constructor picks a port, writes the configuration, starts the
 * process and returns once a connection succeeds, so BaseUrl can be used straight away. Dispose
 * stops the process before it deletes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace TQ.Launch.Tests;

/// <summary>A real CDN: nginx on 127.0.0.1 serving a folder, with ranged answers as a CDN gives them.</summary>
internal sealed class NginxCdn : IDisposable
{
    readonly Process process;
    readonly string dir;

    public NginxCdn(string root)
    {
        var nginx = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed (scripts/setup.sh installs nginx-light)");
        dir = Path.Combine(Path.GetTempPath(), "tq-nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Port = FreePort();
        // Started as root, nginx would hand its workers to an unprivileged user, who may not be
        // able to read the served folder.
        bool root0 = Environment.UserName == "root";
        // With "daemon off" the started process remains the nginx master, so HasExited and Kill
        // act on the real server. The pid, log and temp paths point into the private folder and
        // need no system directories.
        var conf = $$"""
            {{(root0 ? "user root;" : "")}}
            worker_processes 1;
            daemon off;
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/error.log warn;
            events { worker_connections 64; }
            http {
              access_log off;
              client_body_temp_path {{dir}}/body;
              proxy_temp_path {{dir}}/proxy;
              fastcgi_temp_path {{dir}}/fastcgi;
              uwsgi_temp_path {{dir}}/uwsgi;
              scgi_temp_path {{dir}}/scgi;
              default_type application/octet-stream;
              server {
                listen 127.0.0.1:{{Port}};
                root {{Path.GetFullPath(root)}};
                location / { }
              }
            }
            """;
        File.WriteAllText(Path.Combine(dir, "nginx.conf"), conf);
        var psi = new ProcessStartInfo(nginx) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("-p"); psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add("-c"); psi.ArgumentList.Add(Path.Combine(dir, "nginx.conf"));
        process = Process.Start(psi)!;
        // Tries to connect about every 50 ms for up to 60 seconds. An nginx that exits, on a bad
        // configuration for instance, ends the wait at once with its error output.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited) throw new InvalidOperationException("nginx stopped: " + process.StandardError.ReadToEnd());
            try { using var c = new TcpClient(); c.Connect(IPAddress.Loopback, Port); return; }
            catch (SocketException) { Thread.Sleep(50); }
        }
        throw new TimeoutException("nginx did not start listening");
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// Port 0 lets the system choose; the listener is closed again so that nginx can bind the
    /// number.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    public void Dispose()
    {
        // Kills the workers along with the master and waits up to five seconds, so that the folder
        // is out of use when it is deleted.
        try { if (!process.HasExited) { process.Kill(true); process.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        process.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
