/*
 * Serves the operator routes from a Services bundle: a handler writes its own response and returns
 * the details to audit, and Guarded writes the entry once the handler has finished. Returning Skip
 * suppresses that entry, for a request already answered with an error or a stream that audited
 * itself, while null still gives an entry without details. Moderation goes through Moderate, which
 * turns exceptions into statuses, and tree requests through TreeRead, which chooses between a
 * single read and an event stream. AuthorizeAsync is the separate key check; exports, statistics
 * and reports work on a Snapshot of the committed tree.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Cloud;
using Cloud.Store;
using Cloud.Tree;
using Microsoft.Data.Sqlite;
using Records;
using Rules;

namespace Backend.Operator;

/// <summary>
/// The organiser's API under /operator, every request with the header X-Operator-Key (off while no key
/// is set): exports, the read-only tree with its event stream, moderation, the repair reports, the live
/// configuration, announcements and a backup of the data folder. Every action is written to the audit log.
/// </summary>
public static class OperatorEndpoints
{
    public const string KeyHeader = "X-Operator-Key";

    /// <summary>
    /// What the handlers work with, handed to Map once and captured by its lambdas. Audit takes the
    /// request, the action name and the details, which may be null.
    /// </summary>
    public sealed record Services(LocalTree Tree, EventHub Hub, AuthService Auth, LiveSettings Live, Moderation Moderation,
        string DataFolder, int KeepAliveSeconds, Action<HttpContext, string, object?> Audit);

    /// <summary>Whether the request carries the operator key; answers 404 (no key set) or 403 itself when not.</summary>
    public static async Task<bool> AuthorizeAsync(HttpContext ctx, byte[]? keyHash, Action<HttpContext, string, object?> audit)
    {
        // False means the response is already written, so a caller must stop there; true means
        // nothing has been written yet. This case leaves no audit entry, unlike a wrong key.
        if (keyHash == null) { await BackendHost.Error(ctx, 404, "The operator endpoints are off: no operator key is set."); return false; }
        var given = ctx.Request.Headers[KeyHeader].ToString();
        // keyHash has to be the SHA-256 of the key's UTF-8 bytes. Comparing digests gives both
        // sides 32 bytes, and the fixed-time comparison does not reveal by its duration how many
        // bytes agree. A missing or empty header is refused without hashing.
        if (given.Length > 0 && CryptographicOperations.FixedTimeEquals(keyHash, SHA256.HashData(Encoding.UTF8.GetBytes(given)))) return true;
        // The entry names the requested path and leaves out the key that was sent.
        audit(ctx, "operator.refused", new { path = ctx.Request.Path.Value });
        await BackendHost.Error(ctx, 403, "Wrong operator key.");
        return false;
    }

    public static void Map(RouteGroupBuilder group, Services s)
    {
        group.MapGet("/ranking", (HttpContext ctx) => Guarded(ctx, s, "operator.ranking", async () =>
        {
            string? unit = NonEmpty(ctx.Request.Query["unit"]), division = NonEmpty(ctx.Request.Query["division"]);
            // Rows numbers the whole ranking and filters afterwards: with a unit that only the
            // second and fifth pairs match, the answer lists places 2 and 5, not 1 and 2.
            var rows = OperatorRanking.Rows(Snapshot(s), unit, division);
            if (IsCsv(ctx)) await WriteCsv(ctx, "ranking.csv", Csv.Write(OperatorRanking.CsvHeader, OperatorRanking.CsvRows(rows)));
            else await ctx.Response.WriteAsJsonAsync(new { unit, division, pairs = rows });
            // Only the filters and the row count go to the audit log, not the exported names.
            return new { unit, division, rows = rows.Count };
        }));

        group.MapGet("/players", (HttpContext ctx) => Guarded(ctx, s, "operator.players", async () =>
        {
            var rows = OperatorViews.Players(Snapshot(s), s.Auth.Players());
            if (IsCsv(ctx)) await WriteCsv(ctx, "players.csv", Csv.Write(OperatorViews.PlayersCsvHeader, OperatorViews.PlayersCsv(rows)));
            else await ctx.Response.WriteAsJsonAsync(new { players = rows });
            return new { rows = rows.Count };
        }));

        group.MapGet("/stats", (HttpContext ctx) => Guarded(ctx, s, "operator.stats", async () =>
        {
            await ctx.Response.WriteAsJsonAsync(OperatorViews.Stats(Snapshot(s), s.Auth.Players()));
            // Null is not Skip: the action is still audited, just without details.
            return null;
        }));

        // The whole tree, read-only: GET /operator/tree.json (the root) or /operator/tree/<path>.json, and
        // with Accept: text/event-stream its event stream (the hall display listens to the root).
        group.MapGet("/tree.json", (HttpContext ctx) => TreeRead(ctx, s, []));
        group.MapGet("/tree/{**path}", (HttpContext ctx, string path) =>
        {
            // This error and the one for a malformed path are answered outside Guarded, so neither
            // leaves an audit entry.
            if (!path.EndsWith(".json", StringComparison.Ordinal)) return BackendHost.Error(ctx, 404, "Not found. Tree paths end in .json.");
            string[] keys;
            // Only the ending is cut off, so "pairs/p1.json" is parsed as "pairs/p1".
            try { keys = CloudPath.Parse(path[..^".json".Length]); }
            catch (ArgumentException e) { return BackendHost.Error(ctx, 400, e.Message); }
            return TreeRead(ctx, s, keys);
        });

        // Passing a lambda delays the call until Moderate's try is entered, so even an exception
        // thrown at once is turned into a status there.
        group.MapPost("/players/{userId}/reset", (HttpContext ctx, string userId) =>
            Moderate(ctx, s, "operator.resetPlayer", new { userId }, () => s.Moderation.ResetPlayerAsync(userId)));
        group.MapPost("/pairs/{pairId}/unlink", (HttpContext ctx, string pairId) =>
            Moderate(ctx, s, "operator.unlinkPair", new { pairId }, () => s.Moderation.UnlinkPairAsync(pairId)));
        group.MapDelete("/pairs/{pairId}", (HttpContext ctx, string pairId) =>
            Moderate(ctx, s, "operator.removePair", new { pairId }, () => s.Moderation.RemovePairAsync(pairId)));
        group.MapDelete("/invites/{code}", (HttpContext ctx, string code) =>
            Moderate(ctx, s, "operator.removeInvite", new { code }, () => s.Moderation.RemoveInviteAsync(code)));

        group.MapGet("/reports/membership", (HttpContext ctx) => Guarded(ctx, s, "operator.report.membership", async () =>
        {
            var snap = Snapshot(s);
            await WriteLines(ctx, RepairReports.Membership(snap.Pairs, snap.Users));
            return null;
        }));
        group.MapGet("/reports/solo", (HttpContext ctx) => Guarded(ctx, s, "operator.report.solo", async () =>
        {
            var snap = Snapshot(s);
            // The report wants bare invites, so the storage keys kept beside them in the snapshot
            // are dropped.
            await WriteLines(ctx, RepairReports.Solo(snap.Pairs, snap.Users, snap.Invites.Select(i => i.Invite).ToList()));
            return null;
        }));

        group.MapGet("/config", (HttpContext ctx) => Guarded(ctx, s, "operator.config.read", async () =>
        {
            await ctx.Response.WriteAsJsonAsync(new { values = s.Live.Config(), defaults = s.Live.Defaults() });
            return null;
        }));
        group.MapPut("/config", (HttpContext ctx) => Guarded(ctx, s, "operator.config.change", async () =>
        {
            var body = await BackendHost.ReadJsonObject(ctx);
            // Without a body there is nothing to apply, and Skip ends the request with no entry
            // for a change.
            if (body == null) return Skip;
            Dictionary<string, string> changed;
            // All keys are checked before the one write, so after a 400 the stored configuration
            // is as it was.
            try { changed = await s.Live.UpdateConfigAsync(body.Value); }
            catch (InvalidSettingException e) { await BackendHost.Error(ctx, 400, e.Message); return Skip; }
            // The caller gets the whole merged configuration back, while the audit details hold
            // only the keys that were sent.
            await ctx.Response.WriteAsJsonAsync(new { values = s.Live.Config() });
            return new { changed };
        }));

        group.MapGet("/announcement", (HttpContext ctx) => Guarded(ctx, s, "operator.announcement.read", async () =>
        {
            await ctx.Response.WriteAsJsonAsync(Json(s.Live.CurrentAnnouncement()));
            return null;
        }));
        group.MapPut("/announcement", (HttpContext ctx) => Guarded(ctx, s, "operator.announcement.set", async () =>
        {
            var body = await BackendHost.ReadJsonObject(ctx);
            if (body == null) return Skip;
            Announcement a;
            // A successful call creates a new id even when the texts are unchanged, so repeating a
            // PUT counts as a new announcement.
            try { a = await s.Live.AnnounceAsync(body.Value); }
            catch (InvalidSettingException e) { await BackendHost.Error(ctx, 400, e.Message); return Skip; }
            await ctx.Response.WriteAsJsonAsync(Json(a));
            return new { id = a.Id, pt = a.Pt, es = a.Es };
        }));
        group.MapDelete("/announcement", (HttpContext ctx) => Guarded(ctx, s, "operator.announcement.clear", async () =>
        {
            await s.Live.ClearAnnouncementAsync();
            // A 204 has no body, so setting the status is the whole answer. The empty object
            // returned next still makes Guarded write an entry.
            ctx.Response.StatusCode = 204;
            return new { };
        }));

        group.MapGet("/backup", (HttpContext ctx) => Guarded(ctx, s, "operator.backup", async () =>
        {
            // The blocking copy and compression run on a pool thread. The result is complete in
            // memory, so its exact length can be sent as a header before the body.
            var zip = await Task.Run(() => Backup(s.DataFolder));
            ctx.Response.ContentType = "application/zip";
            ctx.Response.Headers.ContentDisposition = $"attachment; filename=\"event-backup-{DateTime.UtcNow:yyyyMMdd-HHmmss}.zip\"";
            ctx.Response.ContentLength = zip.Length;
            await ctx.Response.Body.WriteAsync(zip, ctx.RequestAborted);
            return new { bytes = zip.Length };
        }));
    }

    // A handler's audit details; Skip when it already answered with an error (nothing to audit as done).
    static readonly object Skip = new();

    /// <summary>
    /// The audit call comes after run, so an exception from the handler passes through and leaves
    /// no entry. This method does not look at the operator key; AuthorizeAsync does.
    /// </summary>
    static async Task Guarded(HttpContext ctx, Services s, string action, Func<Task<object?>> run)
    {
        var details = await run();
        // Compared by reference, so only the one Skip instance suppresses the entry; another empty
        // object does not.
        if (!ReferenceEquals(details, Skip)) s.Audit(ctx, action, details);
    }

    static Task Moderate(HttpContext ctx, Services s, string action, object target, Func<Task<ModerationResult>> run) =>
        Guarded(ctx, s, action, async () =>
        {
            ModerationResult r;
            // An id that matches nothing becomes a 404 and an argument the code rejects a 400;
            // both return Skip, so only completed actions are audited.
            try { r = await run(); }
            catch (NotFoundException e) { await BackendHost.Error(ctx, 404, e.Message); return Skip; }
            catch (ArgumentException e) { await BackendHost.Error(ctx, 400, e.Message); return Skip; }
            await ctx.Response.WriteAsJsonAsync(r);
            return new { target, result = r };
        });

    static Task TreeRead(HttpContext ctx, Services s, string[] path) => Guarded(ctx, s, "operator.tree", async () =>
    {
        if (ctx.Request.Headers.Accept.ToString().Contains("text/event-stream", StringComparison.OrdinalIgnoreCase))
        {
            // The listener is audited once, when it opens.
            s.Audit(ctx, "operator.tree.listen", new { path = CloudPath.Join(path) });
            // Returns only when the stream ends, which is why the entry above is written first.
            // Skip then keeps Guarded from adding a second one, under "operator.tree", for the
            // same request.
            await BackendHost.Stream(ctx, s.Hub, path, s.KeepAliveSeconds);
            return Skip;
        }
        await Capacity.TreeReads.ServeAsync(ctx, s.Tree, path, (c, status, message) => BackendHost.Error(c, status, message));
        return new { path = CloudPath.Join(path) };
    });

    /// <summary>
    /// The empty path is the root. One read feeds all lists of the snapshot, so pairs, users and
    /// invites belong to the same state.
    /// </summary>
    static EventSnapshot Snapshot(Services s) => EventSnapshot.Of(s.Tree.Read([], committed: true));

    /// <summary>
    /// A missing format gives an empty string and so JSON; "csv" counts in any letter case.
    /// </summary>
    static bool IsCsv(HttpContext ctx) => string.Equals(ctx.Request.Query["format"].ToString(), "csv", StringComparison.OrdinalIgnoreCase);

    static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    static async Task WriteCsv(HttpContext ctx, string fileName, string text)
    {
        // Type and file name must be in place before WriteAsync, since the headers leave with the
        // first bytes.
        ctx.Response.ContentType = "text/csv; charset=utf-8";
        ctx.Response.Headers.ContentDisposition = $"attachment; filename=\"{fileName}\"";
        await ctx.Response.WriteAsync(text, new UTF8Encoding(false));
    }

    static Task WriteLines(HttpContext ctx, List<ReportLine> lines) =>
        ctx.Response.WriteAsJsonAsync(new { lines = lines.Select(l => new { level = l.IsWarning ? "warning" : "info", text = l.Text }) });

    static object Json(Announcement a) => new { id = a.Id, pt = a.Pt, es = a.Es, at = a.At };

    /// <summary>
    /// A consistent copy of each data file made with SQLite's online backup while the backend keeps
    /// writing (readers and writers are not stopped), zipped together.
    /// </summary>
    static byte[] Backup(string dataFolder)
    {
        using var ms = new MemoryStream();
        // Disposing the archive writes the zip's directory of entries, so ToArray has to stay
        // after this block.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var name in new[] { "tree.db", "auth.db" })
            {
                var file = Path.Combine(dataFolder, name);
                if (!File.Exists(file)) continue;
                // The random part keeps two backups running at once from sharing a temporary file.
                var copy = Path.Combine(Path.GetTempPath(), "event-backup-" + Guid.NewGuid().ToString("N") + ".db");
                try
                {
                    // The live file is opened read-only, and pooling is off so that leaving this
                    // block releases the copy; a pooled connection could keep it open while it is
                    // zipped and deleted.
                    using (var source = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
                    using (var target = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false }.ToString()))
                    {
                        source.Open();
                        target.Open();
                        source.BackupDatabase(target);
                    }
                    // The entry gets the database's plain name, not the temporary one. The finally
                    // removes the copy even when copying or zipping fails.
                    zip.CreateEntryFromFile(copy, name, CompressionLevel.Fastest);
                }
                finally { File.Delete(copy); }
            }
        }
        return ms.ToArray();
    }
}
