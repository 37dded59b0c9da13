using System.Text.Json;
using System.Text.Json.Nodes;
using HostEngine.Content;
using HostEngine.Logging;
using HostEngine.Storage;

/// <summary>
/// A null where the content has a value: at any key or list entry of any settings file, template
/// or scene, the file is refused with the content error naming it, at start (exit code 1) and when
/// the folder is read again under --watch; nothing built from it ever meets the null.
/// </summary>
public sealed class ContentNullTests
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    [Theory]
    [InlineData("Settings/ShopSettings.json", "items[5].colours[3]", "object 'ShopSettings', field 'items[5].colours[3]'")]
    [InlineData("Settings/ShopSettings.json", "items[1].levels", "field 'items[1].levels'")]
    [InlineData("Settings/ProgressSettings.json", "featureSettings", "field 'featureSettings'")]
    public void A_null_in_a_settings_list_ends_the_start_with_its_content_error(string file, string at, string named)
    {
        using var content = new ShippedContentCopy();
        var root = JsonNode.Parse(content.Read(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        SetNull(root["fields"]!, Steps(at));
        content.Write(file, root.ToJsonString(Indented));
        using var run = new GameRun();
        run.Play("--headless", "--frames", "5", "--content", content.Root);
        Assert.Equal(1, run.ExitCode);
        var error = Assert.Single(run.Errors);
        Assert.Contains($"Content error in content/{file}", error, StringComparison.Ordinal);
        Assert.Contains(named, error, StringComparison.Ordinal);
    }

    /// <summary>Every key and list entry under <paramref name="node"/>, each as the keys and indices that lead to it.</summary>
    private static IEnumerable<object[]> Positions(JsonNode node, object[] path)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, value) in obj)
                {
                    object[] at = [.. path, key];
                    yield return at;
                    if (value is not null)
                    {
                        foreach (var inner in Positions(value, at))
                            yield return inner;
                    }
                }

                break;
            case JsonArray array:
                for (var i = 0; i < array.Count; i++)
                {
                    object[] at = [.. path, i];
                    yield return at;
                    if (array[i] is { } value)
                    {
                        foreach (var inner in Positions(value, at))
                            yield return inner;
                    }
                }

                break;
        }
    }

    /// <summary>"items[5].colours[3]" as its keys and indices.</summary>
    private static object[] Steps(string path) =>
        path.Split('.').SelectMany(part => part.Split('[')
            .Select((piece, i) => i == 0 ? (object)piece : int.Parse(piece.TrimEnd(']'), System.Globalization.CultureInfo.InvariantCulture)))
            .ToArray();

    private static string Label(object[] path) =>
        string.Concat(path.Select((step, i) => step is int n ? $"[{n}]" : i == 0 ? (string)step : "." + step));

    private static void SetNull(JsonNode root, params object[] steps)
    {
        var node = root;
        for (var i = 0; i < steps.Length - 1; i++)
            node = steps[i] is int n ? node[n]! : node[(string)steps[i]]!;
        if (steps[^1] is int last)
            node.AsArray()[last] = null;
        else
            node.AsObject()[(string)steps[^1]] = null;
    }

    /// <summary>
    /// The sweep over every key and entry needs only the content store on the game's types, never a
    /// started game: it runs beside the in-process games rather than after them.
    /// </summary>
    [Collection(nameof(ContentNullTests) + "." + nameof(Sweep))]
    public sealed class Sweep
    {
        // Readers side by side, each on a copy of its own, take the files one at a time from a common list.
        private const int Readers = 4;

        [Fact]
        public void A_null_at_any_key_or_entry_of_the_shipped_content_is_its_files_content_error()
        {
            var files = Directory.GetFiles(GameBoot.ContentRoot, "*.json", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(GameBoot.ContentRoot, f).Replace('\\', '/'))
                .Where(f => !f.StartsWith(ContentStore.SchemaFolder, StringComparison.Ordinal))
                .Order(StringComparer.Ordinal)
                .ToList();
            Assert.Contains("Settings/ShopSettings.json", files);
            Assert.Contains(files, f => f.StartsWith("scenes/", StringComparison.Ordinal));
            Assert.Contains(files, f => f.StartsWith("templates/levels/", StringComparison.Ordinal));

            var left = new System.Collections.Concurrent.ConcurrentQueue<string>(files);
            var missed = new System.Collections.Concurrent.ConcurrentQueue<string>();
            var placements = 0;
            var readers = Enumerable.Range(0, Readers).Select(_ => new Thread(() => Read(left, missed, ref placements))).ToList();
            readers.ForEach(r => r.Start());
            readers.ForEach(r => r.Join());

            Assert.True(placements > 1000, $"only {placements} places were tried");
            Assert.True(missed.IsEmpty, $"{missed.Count} of {placements} nulls were not refused:\n" + string.Join('\n', missed.Order(StringComparer.Ordinal).Take(40)));
        }

        /// <summary>Puts a null at every place of each file it takes, one place at a time, and reads the folder again each time.</summary>
        private static void Read(System.Collections.Concurrent.ConcurrentQueue<string> left, System.Collections.Concurrent.ConcurrentQueue<string> missed, ref int placements)
        {
            try
            {
                using var content = new ShippedContentCopy();
                // The game's content store on its types, read as at start, and nothing more of a start:
                // the framework's run-wide state, which the in-process games hold, is left alone.
                using var engine = new HostEngine.Engine(new HostEngine.EngineOptions { ContentRoot = content.Root, Log = new Log { Console = null } });
                Orrery.Miscellaneous.OrreryRuntime.RegisterTypes(engine, typeof(GameBoot).Assembly);
                engine.Content.ValidateAll();
                while (left.TryDequeue(out var file))
                {
                    var text = content.Read(file);
                    var original = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
                    foreach (var at in Positions(original, []))
                    {
                        var copy = original.DeepClone();
                        SetNull(copy, at);
                        content.Write(file, copy.ToJsonString());
                        Interlocked.Increment(ref placements);
                        try
                        {
                            engine.Content.ReadAgain();
                            missed.Enqueue($"{file} {Label(at)}: read without an error");
                        }
                        catch (ContentException ex) when (ex.Message.Contains($"content/{file}", StringComparison.Ordinal) && ex.Message.Contains("null", StringComparison.Ordinal))
                        {
                        }
                        catch (Exception ex)
                        {
                            missed.Enqueue($"{file} {Label(at)}: {ex.GetType().Name}: {ex.Message}");
                        }
                    }

                    content.Write(file, text);
                }

                // Put back as shipped, the folder reads again cleanly.
                engine.Content.ReadAgain();
            }
            catch (Exception ex)
            {
                missed.Enqueue($"a reader failed: {ex}");
            }
        }
    }
}
