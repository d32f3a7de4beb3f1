/*
 * Maps the operator routes onto handlers that follow one pattern: read a snapshot of the tree or
 * call a service, write an audit entry, answer. Expected failures leave a handler as an
 * ApiException with a status, and changes (moderation, configuration, announcements) are audited
 * only after they succeed, so a rejected change leaves no entry for its action. Ranking and
 * players share the CSV helpers, and both tree routes meet in TreeRead, which serves a single read
 * or holds a stream slot for a listener. OperatorAudit turns an action and its details into the
 * audit record.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Backend.Audit;
using Backend.Auth;
using Backend.Capacity;
using Backend.Errors;
using Backend.Requests;
using Backend.Settings;
using Backend.Tree;
using Cloud;
using Microsoft.Data.Sqlite;
using Rules;

namespace Backend.Operator;

/// <summary>
/// The organiser's API in the operator group (behind the operator key): exports, the read-only tree
/// with its event stream, moderation, the repair reports, the live configuration, announcements and a
/// backup of the data files. Every action is written to the audit log (audit.log in the data folder).
/// </summary>
public static class OperatorApi
{
    /// <summary>
    /// No handler below checks the operator key, so the group passed in must already enforce it.
    /// The routes are relative to that group's prefix.
    /// </summary>
    public static void Map(RouteGroupBuilder group)
    {
        group.MapGet("/ranking", Ranking);
        group.MapGet("/players", Players);
        group.MapGet("/stats", Stats);
        // The whole tree, read-only: GET /operator/tree.json (the root) or /operator/tree/<path>.json, and
        // with Accept: text/event-stream its event stream (the hall display listens to the root).
        group.MapGet("/tree.json", (HttpContext ctx, ITreeStore tree, ITreeEvents events, ConnectionLimits limits, BackendSettings settings, OperatorAudit audit) =>
            TreeRead(ctx, [], tree, events, limits, settings, audit));
        // The catch-all also takes slashes, so a path of any depth lands here; the root needs its
        // own route because nothing follows "tree" there.
        group.MapGet("/tree/{**path}", (HttpContext ctx, string path, ITreeStore tree, ITreeEvents events, ConnectionLimits limits, BackendSettings settings, OperatorAudit audit) =>
        {
            // The suffix is required and then cut off before parsing: "users/abc.json" is read as
            // "users/abc", while "users/abc" alone is a 404.
            if (!path.EndsWith(".json", StringComparison.Ordinal)) throw new ApiException(404, "Not found. Tree paths end in .json.");
            string[] keys;
            try { keys = CloudPath.Parse(path[..^".json".Length]); }
            catch (ArgumentException e) { throw new ApiException(400, e.Message); }
            return TreeRead(ctx, keys, tree, events, limits, settings, audit);
        });

        // The work is passed as a lambda so that it runs inside Moderate's try, where its
        // exceptions become statuses. The three routes below rely on the same.
        group.MapPost("/players/{userId}/reset", (HttpContext ctx, string userId, Moderation m, OperatorAudit audit) =>
            Moderate(ctx, audit, "operator.resetPlayer", new { userId }, () => m.ResetPlayerAsync(userId)));
        group.MapPost("/pairs/{pairId}/unlink", (HttpContext ctx, string pairId, Moderation m, OperatorAudit audit) =>
            Moderate(ctx, audit, "operator.unlinkPair", new { pairId }, () => m.UnlinkPairAsync(pairId)));
        group.MapDelete("/pairs/{pairId}", (HttpContext ctx, string pairId, Moderation m, OperatorAudit audit) =>
            Moderate(ctx, audit, "operator.removePair", new { pairId }, () => m.RemovePairAsync(pairId)));
        group.MapDelete("/invites/{code}", (HttpContext ctx, string code, Moderation m, OperatorAudit audit) =>
            Moderate(ctx, audit, "operator.removeInvite", new { code }, () => m.RemoveInviteAsync(code)));

        group.MapGet("/reports/membership", (HttpContext ctx, ITreeStore tree, OperatorAudit audit) =>
        {
            // One read of the root supplies both lists, so the report compares pairs and users of
            // the same state.
            var s = EventSnapshot.Of(tree.Read([]));
            audit.Write(ctx, "operator.report.membership", null);
            return Lines(RepairReports.Membership(s.Pairs, s.Users));
        });
        group.MapGet("/reports/solo", (HttpContext ctx, ITreeStore tree, OperatorAudit audit) =>
        {
            var s = EventSnapshot.Of(tree.Read([]));
            audit.Write(ctx, "operator.report.solo", null);
            return Lines(RepairReports.Solo(s.Pairs, s.Users, s.Invites.Select(i => i.Invite).ToList()));
        });

        group.MapGet("/config", (HttpContext ctx, LiveSettings live, OperatorAudit audit) =>
        {
            audit.Write(ctx, "operator.config.read", null);
            // "values" is the merged result and "defaults" the settings alone, so a key that
            // differs between them has a stored value over it.
            return Results.Json(new { values = live.Config(), defaults = live.Defaults() });
        });
        group.MapPut("/config", async (HttpContext ctx, LiveSettings live, OperatorAudit audit) =>
        {
            var body = await RequestBody.ReadObjectAsync(ctx);
            Dictionary<string, string> changed;
            // UpdateConfigAsync checks all keys before its single write, so a 400 here means
            // nothing was stored, and the audit call below is not reached.
            try { changed = await live.UpdateConfigAsync(body); }
            catch (InvalidSettingException e) { throw new ApiException(400, e.Message); }
            audit.Write(ctx, "operator.config.change", new { changed });
            return Results.Json(new { values = live.Config() });
        });

        group.MapGet("/announcement", (HttpContext ctx, LiveSettings live, OperatorAudit audit) =>
        {
            audit.Write(ctx, "operator.announcement.read", null);
            return Results.Json(Json(live.CurrentAnnouncement()));
        });
        group.MapPut("/announcement", async (HttpContext ctx, LiveSettings live, OperatorAudit audit) =>
        {
            var body = await RequestBody.ReadObjectAsync(ctx);
            Announcement a;
            // Unknown properties, overlong texts, control characters and two empty texts all end
            // as a 400. An empty announcement is thus no way to clear the current one; the DELETE
            // route does that.
            try { a = await live.AnnounceAsync(body); }
            catch (InvalidSettingException e) { throw new ApiException(400, e.Message); }
            audit.Write(ctx, "operator.announcement.set", new { id = a.Id, pt = a.Pt, es = a.Es });
            return Results.Json(Json(a));
        });
        group.MapDelete("/announcement", async (HttpContext ctx, LiveSettings live, OperatorAudit audit) =>
        {
            // Clearing stores an empty id and empty texts with the current time; the announcement
            // node itself stays in the tree.
            await live.ClearAnnouncementAsync();
            audit.Write(ctx, "operator.announcement.clear", null);
            return Results.NoContent();
        });

        group.MapGet("/backup", async (HttpContext ctx, ITreeStore tree, OperatorAudit audit) =>
        {
            // Only the data folder's SQLite files: a PostgreSQL store is backed up with the database's own tools.
            if (tree is not LocalTreeStore local)
                throw new ApiException(501, "This backend keeps the event in PostgreSQL: back it up with pg_dump.");
            // The folder comes from the tree's own file path, so Backup looks for both databases
            // beside it.
            var folder = Path.GetDirectoryName(local.Tree.FilePath)!;
            // Backup blocks on file and database work, so it runs on a pool thread while the
            // handler awaits it. The whole zip is in memory afterwards, which is how its size can
            // be audited before it is sent.
            var zip = await Task.Run(() => Backup(folder));
            audit.Write(ctx, "operator.backup", new { bytes = zip.Length });
            return Results.File(zip, "application/zip", $"event-backup-{DateTime.UtcNow:yyyyMMdd-HHmmss}.zip");
        });
    }

    static async Task Ranking(HttpContext ctx, ITreeStore tree, OperatorAudit audit)
    {
        // Blank filters become null. Places are numbered before filtering, so a filtered list can
        // have gaps: if only the first and fourth pairs pass, the rows carry places 1 and 4.
        string? unit = NonEmpty(ctx.Request.Query["unit"]), division = NonEmpty(ctx.Request.Query["division"]);
        var rows = OperatorRanking.Rows(EventSnapshot.Of(tree.Read([])), unit, division);
        audit.Write(ctx, "operator.ranking", new { unit, division, rows = rows.Count });
        if (IsCsv(ctx)) await WriteCsv(ctx, "ranking.csv", Csv.Write(OperatorRanking.CsvHeader, OperatorRanking.CsvRows(rows)));
        else await ctx.Response.WriteAsJsonAsync(new { unit, division, pairs = rows });
    }

    static async Task Players(HttpContext ctx, ITreeStore tree, AuthService auth, OperatorAudit audit)
    {
        // Both sources are needed because a player can be known to the auth service without having
        // a record in the tree, or the reverse; ResetPlayerAsync accepts either.
        var rows = OperatorViews.Players(EventSnapshot.Of(tree.Read([])), auth.Players());
        audit.Write(ctx, "operator.players", new { rows = rows.Count });
        if (IsCsv(ctx)) await WriteCsv(ctx, "players.csv", Csv.Write(OperatorViews.PlayersCsvHeader, OperatorViews.PlayersCsv(rows)));
        else await ctx.Response.WriteAsJsonAsync(new { players = rows });
    }

    static IResult Stats(HttpContext ctx, ITreeStore tree, AuthService auth, EventCalendar calendar, OperatorAudit audit)
    {
        audit.Write(ctx, "operator.stats", null);
        return Results.Json(OperatorViews.Stats(EventSnapshot.Of(tree.Read([])), auth.Players(), calendar));
    }

    static async Task TreeRead(HttpContext ctx, string[] path, ITreeStore tree, ITreeEvents events, ConnectionLimits limits, BackendSettings settings, OperatorAudit audit)
    {
        // Repeated Accept headers are joined into one string, so the stream type is found wherever
        // it stands among others.
        if (ctx.Request.Headers.Accept.ToString().Contains("text/event-stream", StringComparison.OrdinalIgnoreCase))
        {
            // Success takes a slot that CloseStream has to give back once. On failure no slot was
            // taken, so this throw stays outside the try below.
            if (!limits.TryOpenStream())
                throw new ApiException(503, "The backend holds as many listeners as it can; try again shortly.") { RetryAfterSeconds = ConnectionLimits.RetryAfterSeconds() };
            // A listener is audited once, when it opens.
            audit.Write(ctx, "operator.tree.listen", new { path = CloudPath.Join(path) });
            // This await lasts as long as the stream is served. The finally returns the slot
            // however serving ends, exceptions included; otherwise the slots would run out and
            // later listeners would get the 503.
            try { await EventStream.ServeAsync(ctx, events, path, settings.KeepAliveSeconds); }
            finally { limits.CloseStream(); }
            return;
        }
        audit.Write(ctx, "operator.tree.read", new { path = CloudPath.Join(path) });
        await TreeReads.ServeAsync(ctx, tree, path, (c, status, message) => ApiProblem.WriteAsync(c, status, message), reader: null);
    }

    static async Task<IResult> Moderate(HttpContext ctx, OperatorAudit audit, string action, object target, Func<Task<ModerationResult>> run)
    {
        ModerationResult r;
        try { r = await run(); }
        catch (NotFoundException e) { throw new ApiException(404, e.Message); }
        catch (ArgumentException e) { throw new ApiException(400, e.Message); }
        // Reached only when run completed. The entry joins the requested id with what really
        // changed, since one reset can touch several pairs and invites.
        audit.Write(ctx, action, new { target, result = r });
        return Results.Json(r);
    }

    static bool IsCsv(HttpContext ctx) => string.Equals(ctx.Request.Query["format"].ToString(), "csv", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Also trims: " North " becomes "North", and a missing or blank query value becomes null.
    /// </summary>
    static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    static async Task WriteCsv(HttpContext ctx, string fileName, string text)
    {
        // Headers have to be set before the body is written, because the first write sends them.
        ctx.Response.ContentType = "text/csv; charset=utf-8";
        ctx.Response.Headers.ContentDisposition = $"attachment; filename=\"{fileName}\"";
        await ctx.Response.WriteAsync(text, new UTF8Encoding(false));
    }

    static IResult Lines(List<ReportLine> lines) =>
        Results.Json(new { lines = lines.Select(l => new { level = l.IsWarning ? "warning" : "info", text = l.Text }) });

    static object Json(Announcement a) => new { id = a.Id, pt = a.Pt, es = a.Es, at = a.At };

    /// <summary>
    /// A consistent copy of each data file made with SQLite's online backup while the backend keeps
    /// writing (readers and writers are not stopped), zipped together.
    /// </summary>
    static byte[] Backup(string dataFolder)
    {
        using var ms = new MemoryStream();
        // This block must end before ToArray: the archive writes its central directory when
        // disposed, and without that the bytes are no readable zip.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var name in new[] { "tree.db", "auth.db" })
            {
                var file = Path.Combine(dataFolder, name);
                // A missing database is skipped, so the zip can hold fewer than two entries.
                if (!File.Exists(file)) continue;
                var copy = Path.Combine(Path.GetTempPath(), "event-backup-" + Guid.NewGuid().ToString("N") + ".db");
                try
                {
                    // Read-only mode keeps this connection from creating or changing the live
                    // file. With pooling off, disposing closes both files for real, so the copy
                    // can be zipped and then deleted.
                    using (var source = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
                    using (var target = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false }.ToString()))
                    {
                        source.Open();
                        target.Open();
                        source.BackupDatabase(target);
                    }
                    zip.CreateEntryFromFile(copy, name, CompressionLevel.Fastest);
                }
                finally { File.Delete(copy); }
            }
        }
        return ms.ToArray();
    }
}

/// <summary>Every operator action as one line of the audit log: the action, the request, and what it was about (never the key).</summary>
public sealed class OperatorAudit(IAuditLog log)
{
    /// <summary>
    /// Null details stay null in the record instead of becoming the JSON text "null". Every action
    /// shares the kind "operator_action" and is told apart by Rule.
    /// </summary>
    public void Write(HttpContext ctx, string action, object? details) =>
        log.Write(ctx.For("operator_action") with { Rule = action, Detail = details == null ? null : JsonSerializer.Serialize(details) });
}
