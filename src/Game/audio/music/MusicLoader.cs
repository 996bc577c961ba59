/*
 * Turns the JSON music documents and the cue labels of their WAVs into `MusicPiece` objects. Every
 * loading method makes one `PieceReader` per document, calls `ReadDocument` once and then
 * `ReadTrack` for each index from 0 upwards; the piece is complete after the last track. The
 * reader carries its JSON path, the track elements still to be read and the growing piece from
 * call to call, so that order matters. Bad content surfaces as a `ContentException`: `Load` lets
 * it reach the caller, while the other loading methods run each step through `Attempt`, which logs
 * it and drops the piece.
 */
using System.Text.Json;
using Keel.Audio;
using Keel.Content;
using Keel.Platform;
using static TalvikAudio.MusicSystem.DynamicMusicSystem;

namespace TalvikAudio.MusicSystem
{
    /// <summary>
    /// Reads the music documents (<c>audio/music/*.json</c> in the content folder) and their track WAVs.
    /// A document follows the content conventions (comments and trailing commas allowed, unknown or
    /// repeated members are errors); the sections and transitions come from the WAV's cue labels,
    /// <c>section/&lt;Name&gt;/&lt;intro|start|end|stop&gt;</c> and <c>transition/&lt;Name&gt;/&lt;intro|end|stop&gt;</c>.
    /// A damaged document or WAV is a <see cref="ContentException"/> naming the file, the place and the reason.
    /// </summary>
    public static class MusicLoader
    {
        public const string Folder = "audio/music";
        public const string DefaultOutput = "Music";
        /// <summary>
        /// The inclusive limit for durations in a document. It lies far inside the range of a
        /// float, so the cast in `Seconds` cannot overflow.
        /// </summary>
        public const double MaxSeconds = 1_000_000;

        /// <summary>
        /// The trailing slash is part of the match: "section/A/start" is a marker, while a label
        /// such as "sections to redo" stays a free note.
        /// </summary>
        private const string SectionPrefix = "section/";
        private const string TransitionPrefix = "transition/";

        /// <summary>
        /// A valid document nests four deep (root, tracks, track, links). Nesting beyond `MaxDepth`
        /// makes the parser throw a `JsonException`, which is reported as invalid JSON.
        /// </summary>
        private static readonly JsonDocumentOptions JsonOptions = new()
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 16,
        };

        /// <summary>
        /// Every piece under the music folder of <paramref name="contentRoot"/>, in file-name order. A piece
        /// that fails to load is logged as an error and left out; the others still play.
        /// </summary>
        public static List<MusicPiece> LoadAll(string contentRoot)
        {
            // Runs all the steps in one go and drops the nulls, which only mark the pauses between
            // steps.
            var pieces = new List<MusicPiece>();
            foreach (var piece in LoadStepwise(contentRoot))
                if (piece != null) pieces.Add(piece);
            return pieces;
        }

        /// <summary>
        /// <see cref="LoadAll"/> a step at a time, for a caller that spreads the work over frames: each step
        /// reads one document or one track's WAV and yields null, or yields a piece once it is complete.
        /// </summary>
        public static IEnumerable<MusicPiece?> LoadStepwise(string contentRoot)
        {
            // As an iterator this runs nothing, not even the folder listing, before the first
            // `MoveNext`; enumerating the result again reads everything again.
            string folder = Path.Combine(contentRoot, Folder);
            string[] files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json") : [];
            // `GetFiles` promises no order, and `GameMusic` picks a piece by its index, so the
            // order decides which levels get which piece. Ordinal comparison keeps it the same
            // under every culture. A piece that fails is left out, which moves the later ones down
            // by one.
            Array.Sort(files, StringComparer.Ordinal);
            if (files.Length == 0) Log.Warning($"Music: no music documents in '{folder}'; the game plays without music.");
            foreach (var path in files)
            {
                var reader = new PieceReader(contentRoot, Folder + "/" + Path.GetFileName(path));
                // A document with two tracks takes three steps: the first reads the document and
                // yields null, the second reads track 0 and yields null, the third reads track 1
                // and yields the piece. After a failure nothing is yielded, so the same step goes
                // on to the next document.
                bool ok = Attempt(reader.ReadDocument);
                for (int i = 0; ok && i < reader.TrackCount; i++)
                {
                    yield return null;
                    // The variable of a for loop is shared by the lambdas that capture it; the
                    // copy gives this one its own index.
                    int track = i;
                    ok = Attempt(() => reader.ReadTrack(track));
                }
                if (ok) yield return reader.Piece;
            }
        }

        /// <summary>
        /// Holds the try and catch because C# allows no `yield return` inside a try block that has
        /// a catch clause. Only `ContentException` is turned into false; other exceptions pass
        /// through to the caller.
        /// </summary>
        private static bool Attempt(Action step)
        {
            try
            {
                step();
                return true;
            }
            catch (ContentException e)
            {
                Log.Error($"Music: {e.Message} The game plays on without this piece.");
                return false;
            }
        }

        /// <summary>Loads one piece; a damaged one is logged as an error and gives false.</summary>
        public static bool TryLoad(string contentRoot, string file, out MusicPiece piece)
        {
            var reader = new PieceReader(contentRoot, file);
            bool ok = Attempt(reader.ReadDocument);
            for (int i = 0; ok && i < reader.TrackCount; i++)
            {
                int track = i;
                ok = Attempt(() => reader.ReadTrack(track));
            }
            // The `null!` hides the missing piece from the compiler, so a caller must look at the
            // returned bool before it touches `piece`.
            piece = ok ? reader.Piece : null!;
            return ok;
        }

        /// <summary>Loads one piece from <paramref name="file"/> (relative to <paramref name="contentRoot"/>).</summary>
        public static MusicPiece Load(string contentRoot, string file)
        {
            var reader = new PieceReader(contentRoot, file);
            reader.ReadDocument();
            // Tracks must be read in document order: they are appended as they are read, and track
            // 0 becomes the pattern the later ones are compared with.
            for (int i = 0; i < reader.TrackCount; i++) reader.ReadTrack(i);
            return reader.Piece;
        }

        /// <summary>
        /// The clip of a track; the one place that decides how music clips are read: through the content
        /// library's shared clips when it serves this content folder, else straight from the file.
        /// </summary>
        public static AudioClip? LoadClip(string contentRoot, string clipPath, string fullPath)
        {
            // Both roots are made absolute and lose their trailing separator, so "content" and
            // "content/" count as the same folder. The comparison is case-sensitive; a root
            // spelled in another case takes the direct file read.
            var library = ContentLibrary.Current;
            bool sameRoot = string.Equals(Path.GetFullPath(library.RootFolder).TrimEnd(Path.DirectorySeparatorChar),
                Path.GetFullPath(contentRoot).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);
            return sameRoot ? library.LoadClip(clipPath) : AudioClip.LoadWav(fullPath);
        }

        /// <summary>
        /// Serves one document only. A failed step leaves `_path` where the error arose, so the
        /// reader must be given up after an exception.
        /// </summary>
        private sealed class PieceReader(string contentRoot, string file)
        {
            /// <summary>
            /// The place in the document now being read, as a stack of path pieces that `Error`
            /// joins, for example "$.tracks[1].clip". Each `Push` needs its `Pop` on the way out of
            /// a successful read, or later errors name the wrong place.
            /// </summary>
            private readonly List<string> _path = ["$"];
            private readonly List<JsonElement> _tracks = new();

            /// <summary>
            /// Null until `ReadDocument` has succeeded; after that it has its states and settings
            /// but gains its tracks one by one from `ReadTrack`.
            /// </summary>
            public MusicPiece Piece { get; private set; } = null!;

            public int TrackCount => _tracks.Count;

            /// <summary>Reads the document; the tracks' WAVs are read by <see cref="ReadTrack"/>, one at a time.</summary>
            public void ReadDocument()
            {
                string full = Path.Combine(contentRoot, file);
                byte[] bytes;
                try
                {
                    // A missing file or folder raises a subclass of `IOException`, so it too ends
                    // as a `ContentException`.
                    bytes = File.ReadAllBytes(full);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw Error("the file could not be read: " + e.Message);
                }
                JsonDocument document;
                try
                {
                    document = JsonDocument.Parse(WithoutByteOrderMark(bytes), JsonOptions);
                }
                catch (JsonException e)
                {
                    throw Error($"not valid JSON ({e.Message})");
                }
                // Elements of a disposed document can no longer be read, so whatever outlives this
                // line has to be copied out in `ReadPiece`.
                using (document) Piece = ReadPiece(document.RootElement);
            }

            public void ReadTrack(int index)
            {
                Push("tracks");
                Push(index);
                var track = ReadTrack(_tracks[index], Piece);
                foreach (var other in Piece.tracks)
                    if (other.name == track.name) throw Error($"a second track named '{track.name}'");
                // Comparing with the first track is enough: if each later track equals it, they
                // all equal one another. The track joins the piece only after this check, so a
                // mismatched one never gets in.
                if (Piece.tracks.Count > 0) CheckSameMarkers(Piece.tracks[0], track);
                Piece.tracks.Add(track);
                Pop();
                Pop();
            }

            private MusicPiece ReadPiece(JsonElement root)
            {
                if (root.ValueKind != JsonValueKind.Object) throw Error("a music document is an object");
                // Checked before the optional members are read, because a misspelled one would
                // otherwise quietly take its default.
                CheckMembers(root, "name", "playOnAwake", "playOnAwakeDelay", "output", "states", "tracks");
                var piece = new MusicPiece
                {
                    file = file,
                    name = String(root, "name") ?? Path.GetFileNameWithoutExtension(file),
                    playOnAwake = Bool(root, "playOnAwake") ?? false,
                    playOnAwakeDelay = Seconds(root, "playOnAwakeDelay") ?? 0f,
                    output = String(root, "output") ?? DefaultOutput,
                };
                // The two default states apply only when the member is absent. An empty array
                // counts as given and leaves the piece without states, and then any id in a
                // track's "stateIDs" is an error.
                if (root.TryGetProperty("states", out var states)) ReadStates(states, piece.states);
                else
                {
                    piece.states.Add(new State("Normal", "normal"));
                    piece.states.Add(new State("Combat", "combat"));
                }
                if (!root.TryGetProperty("tracks", out var tracks)) throw Error("a piece needs \"tracks\"");
                Push("tracks");
                foreach (var item in Array(tracks)) _tracks.Add(item.Clone()); // the document is let go before the tracks are read
                // Thrown before the `Pop`, so the error points at "$.tracks", while a missing
                // member is reported at the root.
                if (_tracks.Count == 0) throw Error("a piece needs at least one track");
                Pop();
                return piece;
            }

            private void ReadStates(JsonElement states, List<State> into)
            {
                Push("states");
                foreach (var item in Array(states))
                {
                    // Each pass adds exactly one state to a list that starts empty, so its count
                    // is also the index of the current item.
                    Push(into.Count);
                    CheckObject(item);
                    CheckMembers(item, "name", "id");
                    var state = new State(RequiredString(item, "name"), RequiredString(item, "id"));
                    // A clash in either the name or the id is refused. The search runs before the
                    // add, or the state would match itself.
                    foreach (var other in into)
                        if (other.name == state.name || other.id == state.id) throw Error($"a second state named '{state.name}' or with id '{state.id}'");
                    into.Add(state);
                    Pop();
                }
                Pop();
            }

            private Track ReadTrack(JsonElement e, MusicPiece piece)
            {
                CheckObject(e);
                CheckMembers(e, "name", "clip", "stateIDs", "links", "fadeOnStateSwitch", "fadeOnStart", "fadeOnStop",
                    "stateFadeInDuration", "stateFadeOutDuration", "startFadeDuration", "stopFadeDuration");
                // Defaults replace absent members only: a duration of 0 stays 0, and an explicit
                // JSON null is an error.
                var track = new Track
                {
                    name = RequiredString(e, "name"),
                    fadeOnStateSwitch = Bool(e, "fadeOnStateSwitch") ?? true,
                    fadeOnStart = Bool(e, "fadeOnStart") ?? false,
                    fadeOnStop = Bool(e, "fadeOnStop") ?? true,
                    stateFadeInDuration = Seconds(e, "stateFadeInDuration") ?? 5f,
                    stateFadeOutDuration = Seconds(e, "stateFadeOutDuration") ?? 5f,
                    startFadeDuration = Seconds(e, "startFadeDuration") ?? 5f,
                    stopFadeDuration = Seconds(e, "stopFadeDuration") ?? 5f,
                };
                if (e.TryGetProperty("stateIDs", out var ids)) ReadStateIds(ids, track, piece);

                string clipPath = RequiredString(e, "clip");
                // Stays pushed during the whole clip read, so a bad path, a failed decode and a
                // faulty cue label are all reported at the track's "clip" member.
                Push("clip");
                ReadClip(clipPath, track);
                Pop();

                // Has to follow `ReadClip`: links name sections, and those exist only once the cue
                // labels have been read.
                if (e.TryGetProperty("links", out var links)) ReadLinks(links, track);
                return track;
            }

            private void ReadStateIds(JsonElement ids, Track track, MusicPiece piece)
            {
                Push("stateIDs");
                int i = 0;
                foreach (var item in Array(ids))
                {
                    Push(i++);
                    if (item.ValueKind != JsonValueKind.String) throw Error("expected a state id");
                    string id = item.GetString()!;
                    // Ids are matched against the states of this document, which `ReadPiece` has
                    // filled in before any track is read.
                    if (!piece.states.Exists(s => s.id == id)) throw Error($"no state of the piece has the id '{id}'");
                    track.stateIDs.Add(id);
                    Pop();
                }
                Pop();
            }

            private void ReadLinks(JsonElement links, Track track)
            {
                Push("links");
                if (links.ValueKind != JsonValueKind.Object) throw Error("expected an object of section names");
                // The member names here are section names, so there is no fixed list to check them
                // against; repeats are refused here and unknown names by `FindSection` below.
                CheckRepeats(links);
                foreach (var link in links.EnumerateObject())
                {
                    Push(link.Name);
                    var section = track.FindSection(link.Name) ?? throw Error($"the clip has no section '{link.Name}'");
                    if (link.Value.ValueKind != JsonValueKind.String) throw Error("expected a section name");
                    string target = link.Value.GetString()!;
                    if (track.FindSection(target) == null) throw Error($"the clip has no section '{target}' to link to");
                    // Only the existence of the target is required, so a section may link to
                    // itself. Sections without an entry are left as they were.
                    section.linkedSection = target;
                    Pop();
                }
                Pop();
            }

            private void ReadClip(string clipPath, Track track)
            {
                // `Path.Combine` would drop the content root before a rooted path, and an empty
                // path would give the root folder itself. A backslash separates folders on Windows
                // but is an ordinary character elsewhere, so it is refused to keep one meaning.
                if (clipPath.Length == 0 || Path.IsPathRooted(clipPath) || clipPath.Contains('\\'))
                    throw Error($"'{clipPath}' is no path inside the content folder");
                string root = Path.GetFullPath(contentRoot);
                // `GetFullPath` resolves any ".." first. The separator added to the root in the
                // comparison matters: with the root "/data/content", the path "../content2/a.wav"
                // becomes "/data/content2/a.wav", which begins with the root's text but not with
                // "/data/content/".
                string full = Path.GetFullPath(Path.Combine(root, clipPath));
                if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    throw Error($"'{clipPath}' leaves the content folder");
                if (!File.Exists(full)) throw Error($"the clip file '{clipPath}' does not exist");

                // The file is used twice, for its sound here and for its cue points on the next
                // line; a null from either ends the piece.
                var clip = LoadClip(contentRoot, clipPath, full) ?? throw Error($"the clip file '{clipPath}' could not be decoded");
                var metadata = Wave.Reader.GetMetadata(full) ?? throw Error($"the cue points of '{clipPath}' could not be read");
                track.clip = clip;
                track.metadata = metadata;
                ReadMarkers(metadata, clip, clipPath, track);
            }

            private void ReadMarkers(Wave.Metadata metadata, AudioClip clip, string clipPath, Track track)
            {
                // A clip without cues passes with no sections or transitions, and unnamed cues are
                // skipped. Trailing zero characters are cut off because "stop" followed by one
                // would not match the marker "stop".
                if (metadata.cues != null)
                    foreach (var cue in metadata.cues)
                        if (cue.name != null) ApplyLabel(cue.name.TrimEnd('\0'), cue.position, clipPath, track);

                int rate = clip.Frequency;
                foreach (var s in track.sections)
                {
                    // A negative position means that no cue has set the marker, while 0 is a valid
                    // position. This comes before the order check so that a missing cue is not
                    // reported as a wrong order.
                    if (s.intro < 0 || s.start < 0 || s.end < 0 || s.stop < 0)
                        throw Error($"section '{s.name}' in '{clipPath}' lacks one of its intro, start, end and stop cues");
                    // The lead-in and the tail may be empty but the body may not: intro 0, start
                    // 0, end 48000, stop 48000 passes, while start 48000 with end 48000 fails.
                    if (!(s.intro <= s.start && s.start < s.end && s.end <= s.stop))
                        throw Error($"section '{s.name}' in '{clipPath}' has its cues out of order (intro {s.intro}, start {s.start}, end {s.end}, stop {s.stop})");
                    // A stop equal to the length is allowed: in a clip of 96000 samples it may lie
                    // at 96000 but not at 96001.
                    if (s.stop > clip.LengthSamples)
                        throw Error($"section '{s.name}' in '{clipPath}' ends at sample {s.stop}, past the clip's {clip.LengthSamples}");
                    s.CalculateDurations(rate);
                }
                foreach (var t in track.transitions)
                {
                    if (!t.IsValid()) throw Error($"transition '{t.name}' in '{clipPath}' lacks one of its intro, end and stop cues");
                    // Unlike a section, a transition has no start marker, and its markers may all
                    // coincide.
                    if (!(t.intro <= t.end && t.end <= t.stop) || t.stop > clip.LengthSamples)
                        throw Error($"transition '{t.name}' in '{clipPath}' has its cues out of order or past the clip's end");
                    t.CalculateDurations(rate);
                }
                // Musical order is the order of the sections' body starts in the file.
                track.sections.Sort(static (a, b) => a.start.CompareTo(b.start));
            }

            private void ApplyLabel(string label, uint position, string clipPath, Track track)
            {
                bool isSection = label.StartsWith(SectionPrefix, StringComparison.Ordinal);
                if (!isSection && !label.StartsWith(TransitionPrefix, StringComparison.Ordinal)) return; // a note of the composer's
                // "section/A/start" gives the three parts needed. "section//start" has an empty
                // name and "section/A/B/start" has four parts, so both are errors; a name cannot
                // contain a slash.
                var parts = label.Split('/');
                if (parts.Length != 3 || parts[1].Length == 0)
                    throw Error($"the cue label '{label}' in '{clipPath}' is not <section|transition>/<name>/<marker>");
                // A larger value would turn negative in the cast to int and then look like a
                // marker that was never set.
                if (position > int.MaxValue) throw Error($"the cue '{label}' in '{clipPath}' lies past any clip");
                int at = (int)position;
                string name = parts[1], marker = parts[2];
                if (isSection)
                {
                    // Cues may come in any order: the first label with a name creates the section
                    // and the others fill it in. Whether it is complete is checked in
                    // `ReadMarkers`, after the last cue.
                    var s = track.FindSection(name);
                    if (s == null) track.sections.Add(s = new Track.Section(name));
                    // Marker names are case-sensitive, so "Start" ends in the default branch as an
                    // error.
                    switch (marker)
                    {
                        case "intro": Set(ref s.intro); break;
                        case "start": Set(ref s.start); break;
                        case "end": Set(ref s.end); break;
                        case "stop": Set(ref s.stop); break;
                        default: throw Error($"the cue label '{label}' in '{clipPath}' names no section marker (intro, start, end, stop)");
                    }
                }
                else
                {
                    // Transitions have a list of their own, so one may share its name with a
                    // section.
                    var t = track.FindTransition(name);
                    if (t == null) track.transitions.Add(t = new Track.Transition(name));
                    switch (marker)
                    {
                        case "intro": Set(ref t.intro); break;
                        case "end": Set(ref t.end); break;
                        case "stop": Set(ref t.stop); break;
                        default: throw Error($"the cue label '{label}' in '{clipPath}' names no transition marker (intro, end, stop)");
                    }
                }

                // Takes the marker by reference so that one check serves all of them. The first
                // label replaces the negative starting value with its position; a second one for
                // the same marker finds 0 or more there and throws.
                void Set(ref int field)
                {
                    if (field >= 0) throw Error($"the cue label '{label}' appears twice in '{clipPath}'");
                    field = at;
                }
            }

            /// <summary>Tracks play in lockstep, so every track must cut its clip at the same places.</summary>
            private void CheckSameMarkers(Track first, Track track)
            {
                // With equal counts, finding a match for each entry of the first track proves that
                // the other has nothing extra.
                bool same = first.sections.Count == track.sections.Count && first.transitions.Count == track.transitions.Count;
                for (int i = 0; same && i < first.sections.Count; i++)
                {
                    Track.Section a = first.sections[i], b = track.sections[i];
                    // Sections can be compared by index because `ReadMarkers` has sorted both
                    // lists. Links count too, so a link given in one track must be repeated in the
                    // others. Equal sample positions mean equal times only at the same frequency,
                    // hence that comparison.
                    same = a.name == b.name && a.intro == b.intro && a.start == b.start && a.end == b.end && a.stop == b.stop
                        && a.linkedSection == b.linkedSection && first.clip!.Frequency == track.clip!.Frequency;
                }
                for (int i = 0; same && i < first.transitions.Count; i++)
                {
                    // Transitions are not sorted and keep the order in which their cues were met,
                    // so they are paired by name.
                    var b = track.FindTransition(first.transitions[i].name);
                    var a = first.transitions[i];
                    same = b != null && a.intro == b.intro && a.end == b.end && a.stop == b.stop;
                }
                if (!same) throw Error($"track '{track.name}' is not cut like track '{first.name}' (sections, transitions, their cues and links must match)");
            }

            // ---- small readers ------------------------------------------------------------------

            private string? String(JsonElement e, string member)
            {
                // Null stands for an absent member, which lets callers supply a default with `??`;
                // a member of the wrong type throws instead.
                if (!e.TryGetProperty(member, out var v)) return null;
                if (v.ValueKind != JsonValueKind.String) throw Error(member, "expected a string");
                return v.GetString();
            }

            private string RequiredString(JsonElement e, string member)
            {
                if (!e.TryGetProperty(member, out var v)) throw Error($"\"{member}\" is required");
                if (v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } text)
                    throw Error(member, "expected a non-empty string");
                return text;
            }

            private bool? Bool(JsonElement e, string member)
            {
                if (!e.TryGetProperty(member, out var v)) return null;
                return v.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Error(member, "expected true or false"),
                };
            }

            private float? Seconds(JsonElement e, string member)
            {
                if (!e.TryGetProperty(member, out var v)) return null;
                // The kind is tested first because `TryGetDouble` throws on anything but a number.
                // The finite test refuses a literal too large for a double, which can come out as
                // infinity.
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || d < 0 || d > MaxSeconds)
                    throw Error(member, $"expected seconds from 0 to {MaxSeconds}");
                return (float)d;
            }

            /// <summary>
            /// Within this class the plain names `Array` and `String` mean these methods, which is
            /// why `CheckMembers` writes out `System.Array`.
            /// </summary>
            private JsonElement.ArrayEnumerator Array(JsonElement e)
            {
                if (e.ValueKind != JsonValueKind.Array) throw Error("expected an array");
                return e.EnumerateArray();
            }

            private void CheckObject(JsonElement e)
            {
                // Must run before `CheckMembers`: enumerating a non-object throws an
                // `InvalidOperationException`, which `Attempt` does not catch.
                if (e.ValueKind != JsonValueKind.Object) throw Error("expected an object");
            }

            private void CheckMembers(JsonElement e, params string[] allowed)
            {
                CheckRepeats(e);
                foreach (var member in e.EnumerateObject())
                    if (System.Array.IndexOf(allowed, member.Name) < 0)
                        throw Error(member.Name, $"unknown member (expected {string.Join(", ", allowed)})");
            }

            private void CheckRepeats(JsonElement e)
            {
                // `TryGetProperty` gives the last of several members with the same name, so
                // without this check the earlier ones would be ignored unnoticed.
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var member in e.EnumerateObject())
                    if (!seen.Add(member.Name)) throw Error(member.Name, "repeated member");
            }

            /// <summary>
            /// Names that are not plain are quoted so that the path stays readable: "links" becomes
            /// ".links", but "Part 1" becomes "['Part 1']".
            /// </summary>
            private void Push(string member) => _path.Add(IsPlainName(member) ? "." + member : $"['{member}']");

            private void Push(int index) => _path.Add($"[{index}]");

            private void Pop() => _path.RemoveAt(_path.Count - 1);

            private static bool IsPlainName(string name)
            {
                // A digit is fine anywhere but in front: "B2" is plain, "2B" gets quoted.
                if (name.Length == 0 || char.IsDigit(name[0])) return false;
                foreach (char c in name)
                    if (!char.IsLetterOrDigit(c) && c != '_') return false;
                return true;
            }

            /// <summary>
            /// Only builds the exception; the caller throws it, so the compiler can see that the
            /// path ends there.
            /// </summary>
            private ContentException Error(string reason) => new(file, string.Concat(_path), reason);

            private ContentException Error(string member, string reason)
            {
                // The member is on the path only while the message is built, so an error about
                // "name" in the first track reads "$.tracks[0].name" and the path is unchanged
                // afterwards.
                Push(member);
                var e = Error(reason);
                Pop();
                return e;
            }

            /// <summary>
            /// The JSON parser rejects a UTF-8 byte order mark in raw bytes, so the three bytes EF
            /// BB BF are skipped; `AsMemory` makes a view, not a copy.
            /// </summary>
            private static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes) =>
                bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes.AsMemory(3) : bytes;
        }
    }
}
