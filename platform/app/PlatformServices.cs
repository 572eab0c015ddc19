/*
 * Keeps scheduled notifications in a list in memory; Update, polled by the frame loop, takes out
 * those whose time has come and passes them to Show, which starts notify-send. No timer runs, so
 * one appears only while Update keeps being called.
 */
using System.Diagnostics;

namespace Platform;

/// <summary>Local notifications as desktop notifications (freedesktop, through notify-send when present).</summary>
public sealed class Notifications
{
    public sealed class Pending { public DateTime due; public required string title, text; }
    public readonly List<Pending> pending = new();
    public Func<DateTime> clock = () => DateTime.Now;
    public Action<string> log = _ => { };
    public string appName = AppInfo.Unnamed.title;
    /// <summary>Off in tests and headless runs: nothing reaches the desktop.</summary>
    public bool deliver;
    static bool? hasNotifySend;

    public void Schedule(int seconds, string title, string text, string smallIcon, string largeIcon, string data)
    {
        pending.Add(new Pending { due = clock().AddSeconds(seconds), title = title, text = text });
    }

    public void CancelAll() => pending.Clear();

    /// <summary>Shows the notifications that are due; called once a frame by the window host.</summary>
    public void Update()
    {
        if (pending.Count == 0) return;
        var now = clock();
        // Backwards, so RemoveAt shifts only entries already checked; of several due together, the
        // last added shows first.
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            if (pending[i].due > now) continue;
            var p = pending[i];
            // Removed before delivery, even with deliver off, so a failed launch is logged once
            // and not retried every frame.
            pending.RemoveAt(i);
            if (deliver) Show(p);
        }
    }

    void Show(Pending p)
    {
        // Probed on the first delivery, then shared by all instances until the process ends.
        hasNotifySend ??= File.Exists("/usr/bin/notify-send") || File.Exists("/usr/local/bin/notify-send");
        if (hasNotifySend != true) return;
        try
        {
            var psi = new ProcessStartInfo("notify-send") { UseShellExecute = false };
            psi.ArgumentList.Add("--app-name=" + appName);
            psi.ArgumentList.Add(p.title);
            psi.ArgumentList.Add(p.text);
            // Dispose frees only our handle; notify-send runs on, its exit code unread.
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) { log("notification: " + e.Message); }
    }
}
