using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Keel.Audio;

/// <summary>
/// The mixer proper; runs on whichever thread the output pulls from. Each render first applies the
/// main thread's queued commands, then mixes in blocks of at most <see cref="MaxBlockFrames"/>:
/// voices (resampled, gained, started and stopped on their exact frame) into their group buses,
/// buses children first through their filters and gains into their parents, masters into the
/// output, then a soft clipper. Finally it reports every voice's state and publishes the clock.
/// Nothing here allocates or locks.
/// </summary>
internal sealed class AudioRenderer
{
    public const int MaxBlockFrames = 512;
    private const float ClipKnee = 0.8f;
    private const double FixedOne = 4294967296.0; // positions inside a mix run are 32.32 fixed point
    private const int VectorFrames = 8;
    private const int StereoVectorFrames = 4;

    private enum Window
    {
        Gather,
        Narrow,
        Wide,
    }

    private readonly Voice[] _voices;
    private readonly VoiceFeedback[] _feedback;
    private readonly float[] _bus = new float[MaxBlockFrames * 2];
    private MixGraph _graph = MixGraph.Empty;
    private long _frame;
    private long _publishedFrames;
    private bool _globalPause;
    private float _masterTarget = 1f;
    private float _masterCurrent = 1f;

    public AudioRenderer(int voiceCount, int sampleRate)
    {
        _voices = new Voice[voiceCount];
        for (int i = 0; i < voiceCount; i++) _voices[i] = new Voice();
        _feedback = new VoiceFeedback[voiceCount];
        for (int i = 0; i < voiceCount; i++) _feedback[i].Generation = -1;
        SampleRate = sampleRate;
    }

    public CommandRing Commands { get; } = new(4096);

    public int SampleRate { get; private set; }

    /// <summary>Frames mixed so far, as last published; safe to read from any thread.</summary>
    public long MixedFrames => Volatile.Read(ref _publishedFrames);

    /// <summary>Fills <paramref name="interleavedStereo"/> with the next frames of the mix.</summary>
    public void Render(Span<float> interleavedStereo)
    {
        if ((interleavedStereo.Length & 1) != 0) interleavedStereo[^1] = 0f;
        Run(interleavedStereo, interleavedStereo.Length / 2, produceSamples: true);
    }

    /// <summary>Advances the clock and every voice by <paramref name="frames"/> without computing samples.</summary>
    public void Advance(int frames) => Run(Span<float>.Empty, frames, produceSamples: false);

    /// <summary>Forgets everything and restarts the clock at zero; only when no other thread renders.</summary>
    public void ResetNow(int sampleRate)
    {
        Commands.Clear();
        SampleRate = sampleRate;
        foreach (var v in _voices)
        {
            v.Clear();
            v.Generation = -1;
        }
        for (int i = 0; i < _feedback.Length; i++) _feedback[i] = new VoiceFeedback { Generation = -1 };
        AdoptGraph(MixGraph.Empty);
        Array.Clear(_bus);
        _frame = 0;
        Volatile.Write(ref _publishedFrames, 0);
        _globalPause = false;
        _masterTarget = _masterCurrent = 1f;
    }

    public void ReadFeedback(int voice, out int generation, out VoiceState state, out double position)
    {
        ref var f = ref _feedback[voice];
        while (true)
        {
            int before = Volatile.Read(ref f.Sequence);
            generation = f.Generation;
            state = f.State;
            position = f.Position;
            Interlocked.MemoryBarrier();
            if ((before & 1) == 0 && Volatile.Read(ref f.Sequence) == before) return;
            Thread.SpinWait(4);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Run(Span<float> output, int frames, bool produceSamples)
    {
        ApplyCommands();
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(MaxBlockFrames, frames - done);
            if (produceSamples) MixBlock(output.Slice(done * 2, n * 2), n);
            else AdvanceBlock(n);
            _frame += n;
            done += n;
        }
        PublishFeedback();
        Volatile.Write(ref _publishedFrames, _frame);
    }

    private void ApplyCommands()
    {
        while (Commands.TryDequeue(out var c)) Apply(in c);
    }

    private void Apply(in VoiceCommand c)
    {
        switch (c.Kind)
        {
            case VoiceCommandKind.Start:
                Start(_voices[c.Voice], in c);
                return;
            case VoiceCommandKind.GlobalPause:
                _globalPause = c.Flag;
                return;
            case VoiceCommandKind.MasterVolume:
                _masterTarget = c.Value;
                return;
            case VoiceCommandKind.StopAll:
                foreach (var v in _voices) v.Clear();
                return;
            case VoiceCommandKind.Graph:
                AdoptGraph(c.Graph ?? MixGraph.Empty);
                return;
        }

        var voice = _voices[c.Voice];
        if (voice.Generation != c.Generation || voice.State == VoiceState.Idle) return;
        switch (c.Kind)
        {
            case VoiceCommandKind.Stop:
                voice.Clear();
                break;
            case VoiceCommandKind.SetEnd:
                voice.EndFrame = c.Frame < 0 ? _frame : c.Frame;
                break;
            case VoiceCommandKind.SetStart:
                if (voice.State == VoiceState.Waiting) voice.StartFrame = c.Frame < 0 ? _frame : c.Frame;
                break;
            case VoiceCommandKind.Seek:
                voice.Position = Math.Clamp(c.Position, 0, Math.Max(0, voice.Length - 1));
                break;
            case VoiceCommandKind.Params:
                voice.Params = c.Params;
                break;
            case VoiceCommandKind.Pause:
                voice.Paused = true;
                break;
            case VoiceCommandKind.Resume:
                voice.Paused = false;
                break;
        }
        voice.Reported = false;
    }

    private void Start(Voice v, in VoiceCommand c)
    {
        var clip = c.Clip!;
        v.Generation = c.Generation;
        v.Data = clip.Data;
        v.Channels = clip.Channels;
        v.Length = clip.LengthSamples;
        v.RateRatio = (double)clip.Frequency / SampleRate;
        v.Position = Math.Clamp(c.Position, 0, Math.Max(0, v.Length - 1));
        v.StartFrame = c.Frame < 0 ? _frame : c.Frame;
        v.EndFrame = long.MaxValue;
        v.Params = c.Params;
        v.Paused = false;
        v.State = v.Length > 0 ? VoiceState.Waiting : VoiceState.Ended;
        v.Reported = false;
    }

    private void AdoptGraph(MixGraph graph)
    {
        foreach (var node in _graph.Order)
        {
            node.InGraph = false;
            node.Parent = null;
            node.HasSignal = false;
            Array.Clear(node.Buffer);
        }
        _graph = graph;
        for (int i = 0; i < graph.Order.Length; i++)
        {
            var node = graph.Order[i];
            node.InGraph = true;
            node.Parent = graph.Parents[i];
            if (node.Asleep) node.CurrentGain = node.TargetGain;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MixBlock(Span<float> output, int n)
    {
        foreach (var v in _voices)
            if (v.State is VoiceState.Waiting or VoiceState.Playing) MixVoice(v, n, produceSamples: true);

        var order = _graph.Order;
        for (int i = 0; i < order.Length; i++) MixGroup(order[i], n);

        WriteOutput(output, n);
    }

    private void AdvanceBlock(int n)
    {
        foreach (var v in _voices)
            if (v.State is VoiceState.Waiting or VoiceState.Playing) MixVoice(v, n, produceSamples: false);
        _masterCurrent = _masterTarget;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MixVoice(Voice v, int n, bool produceSamples)
    {
        long blockStart = _frame;
        long blockEnd = _frame + n;
        v.Reported = false;

        if (v.Paused || (_globalPause && !v.Params.IgnoreGlobalPause))
        {
            // Held voices keep their place; their absolute end time still passes.
            if (v.EndFrame <= blockEnd) End(v);
            return;
        }

        int begin = 0;
        if (v.State == VoiceState.Waiting)
        {
            if (v.StartFrame >= blockEnd)
            {
                if (v.EndFrame <= blockEnd) End(v);
                return;
            }
            begin = v.StartFrame <= blockStart ? 0 : (int)(v.StartFrame - blockStart);
            v.State = VoiceState.Playing;
            v.CurrentLeft = v.Params.Mute ? 0f : v.Params.GainLeft;
            v.CurrentRight = v.Params.Mute ? 0f : v.Params.GainRight;
        }

        int end = n;
        bool endsInBlock = v.EndFrame <= blockEnd;
        if (endsInBlock) end = v.EndFrame <= blockStart + begin ? begin : (int)(v.EndFrame - blockStart);

        if (end > begin && RenderFrames(v, begin, end, produceSamples)) endsInBlock = true;
        if (endsInBlock) End(v);
    }

    /// <summary>Mixes frames [begin, end) of the block; true when a one-shot clip ran out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool RenderFrames(Voice v, int begin, int end, bool produceSamples)
    {
        var group = v.Params.Group;
        double step = v.RateRatio * v.Params.Pitch * (group?.ChainPitch() ?? 1f);
        float targetLeft = v.Params.Mute ? 0f : v.Params.GainLeft;
        float targetRight = v.Params.Mute ? 0f : v.Params.GainRight;
        bool silent = !produceSamples
            || (group != null && !group.InGraph)
            || (targetLeft == 0f && targetRight == 0f && v.CurrentLeft == 0f && v.CurrentRight == 0f);
        if (silent)
        {
            v.CurrentLeft = targetLeft;
            v.CurrentRight = targetRight;
            return AdvanceWithoutSamples(v, end - begin, step);
        }

        float[] target;
        if (group == null)
        {
            target = _bus;
        }
        else
        {
            target = group.Buffer;
            group.HasSignal = true;
        }
        bool finished = MixVoiceFrames(v, target, begin, end, step, targetLeft, targetRight, stereo: v.Channels == 2);
        v.CurrentLeft = targetLeft;
        v.CurrentRight = targetRight;
        return finished;
    }

    /// <summary>
    /// Mixes a voice into frames [begin, end) of <paramref name="target"/> with linear interpolation
    /// and a gain ramp; true when a clip that does not loop ran out. The frames whose interpolation
    /// stays inside the clip are mixed in unchecked runs; only the last frame before the end (and
    /// any wrap of a loop) takes the careful path.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool MixVoiceFrames(Voice v, float[] target, int begin, int end, double step, float targetLeft, float targetRight, bool stereo)
    {
        var data = v.Data!;
        int length = v.Length;
        bool loop = v.Params.Loop;
        long pos = (long)(v.Position * FixedOne);
        long fstep = Math.Max(1L, (long)Math.Round(step * FixedOne));
        long lastInterpolable = (long)(length - 1) << 32;
        float gl = v.CurrentLeft, gr = v.CurrentRight;
        float inv = 1f / (end - begin);
        float dl = (targetLeft - gl) * inv, dr = (targetRight - gr) * inv;

        int i = begin;
        while (i < end)
        {
            long room = lastInterpolable - pos;
            long safe = room > 0 ? (room - 1) / fstep + 1 : 0;
            if (safe > 0)
            {
                int run = (int)Math.Min(safe, end - i);
                if (stereo) MixStereoRun(data, target, i, run, ref pos, fstep, ref gl, ref gr, dl, dr);
                else MixMonoRun(data, target, i, run, ref pos, fstep, ref gl, ref gr, dl, dr);
                i += run;
                continue;
            }

            int idx = (int)(pos >> 32);
            if (idx >= length)
            {
                if (!loop)
                {
                    v.Position = length;
                    return true;
                }
                pos %= (long)length << 32;
                continue;
            }

            // The clip's last frame: interpolate towards its first (looping) or towards silence.
            float frac = (uint)pos * (float)(1.0 / FixedOne);
            if (stereo)
            {
                float l0 = data[2 * idx], r0 = data[2 * idx + 1];
                float l1 = loop ? data[0] : 0f, r1 = loop ? data[1] : 0f;
                target[2 * i] += (l0 + (l1 - l0) * frac) * gl;
                target[2 * i + 1] += (r0 + (r1 - r0) * frac) * gr;
            }
            else
            {
                float s0 = data[idx];
                float s1 = loop ? data[0] : 0f;
                float sample = s0 + (s1 - s0) * frac;
                target[2 * i] += sample * gl;
                target[2 * i + 1] += sample * gr;
            }
            gl += dl;
            gr += dr;
            pos += fstep;
            i++;
        }
        return Settle(v, pos / FixedOne, length, loop);
    }

    // Callers guarantee every frame of the run interpolates between two samples inside the clip
    // and stays inside the target block, so the bounds checks are left out.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MixMonoRun(float[] data, float[] target, int start, int count, ref long pos, long step,
        ref float gl, ref float gr, float dl, float dr)
    {
        if (Avx2.IsSupported && count >= VectorFrames)
        {
            int vectored = count & ~(VectorFrames - 1);
            MixMonoRunAvx2(data, target, start, vectored, ref pos, step, ref gl, ref gr, dl, dr);
            start += vectored;
            count -= vectored;
        }
        ref float src = ref MemoryMarshal.GetArrayDataReference(data);
        ref float dst = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(target), 2 * start);
        long p = pos;
        float l = gl, r = gr;
        for (int k = 0; k < count; k++)
        {
            int idx = (int)(p >> 32);
            float frac = (uint)p * (float)(1.0 / FixedOne);
            float s0 = Unsafe.Add(ref src, idx);
            float s = s0 + (Unsafe.Add(ref src, idx + 1) - s0) * frac;
            Unsafe.Add(ref dst, 2 * k) += s * l;
            Unsafe.Add(ref dst, 2 * k + 1) += s * r;
            l += dl;
            r += dr;
            p += step;
        }
        pos = p;
        gl = l;
        gr = r;
    }

    /// <summary>
    /// <see cref="MixMonoRun"/> eight frames at a time, <paramref name="count"/> a multiple of eight.
    /// Interpolation is the same arithmetic as the scalar loop, so a steady gain gives the same samples;
    /// a ramp takes each frame's gain as start + k × delta rather than summing the deltas, which differs
    /// from the sum only in rounding.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void MixMonoRunAvx2(float[] data, float[] target, int start, int count, ref long pos, long step,
        ref float gl, ref float gr, float dl, float dr)
    {
        long p = pos;
        var p0 = Vector256.Create(p, p + step, p + 2 * step, p + 3 * step);
        var p1 = p0 + Vector256.Create(4 * step);
        var advance = Vector256.Create(VectorFrames * step);
        var frame = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
        var frameStep = Vector256.Create((float)VectorFrames);
        var startLeft = Vector256.Create(gl);
        var startRight = Vector256.Create(gr);
        var deltaLeft = Vector256.Create(dl);
        var deltaRight = Vector256.Create(dr);
        var unit = Vector256.Create((float)(1.0 / FixedOne));
        // Eight frames at a step of at most one sample span at most nine samples (both interpolation
        // ends), at most two samples sixteen.
        var window = step <= 1L << 32 ? Window.Narrow
            : step <= 2L << 32 && Avx512F.VL.IsSupported ? Window.Wide
            : Window.Gather;
        int lastWindowStart = data.Length - (window == Window.Narrow ? 9 : 16);
        fixed (float* src = data)
        fixed (float* mix = target)
        {
            float* dst = mix + 2 * start;
            for (int k = 0; k < count; k += VectorFrames, dst += 2 * VectorFrames)
            {
                // Split eight 32.32 positions into sample indices (high halves) and fractions (low halves).
                var a = p0.AsSingle();
                var b = p1.AsSingle();
                var index = Avx2.Permute4x64(Avx.Shuffle(a, b, 0b11_01_11_01).AsDouble(), 0b11_01_10_00).AsInt32();
                var fraction = Avx2.Permute4x64(Avx.Shuffle(a, b, 0b10_00_10_00).AsDouble(), 0b11_01_10_00).AsInt32();
                var frac = Fraction(fraction, unit);

                // Eight frames of a slow or moderate step read from a short window of the clip, so two
                // loads and a permute replace the much slower gathers wherever the window fits the clip.
                int first = index.ToScalar();
                Vector256<float> s0, s1;
                if (window != Window.Gather && first <= lastWindowStart)
                {
                    var offset = index - Vector256.Create(first);
                    if (window == Window.Narrow)
                    {
                        s0 = Avx2.PermuteVar8x32(Avx.LoadVector256(src + first), offset);
                        s1 = Avx2.PermuteVar8x32(Avx.LoadVector256(src + first + 1), offset);
                    }
                    else
                    {
                        var lower = Avx.LoadVector256(src + first);
                        var upper = Avx.LoadVector256(src + first + 8);
                        s0 = Avx512F.VL.PermuteVar8x32x2(lower, offset, upper);
                        s1 = Avx512F.VL.PermuteVar8x32x2(lower, offset + Vector256<int>.One, upper);
                    }
                }
                else
                {
                    s0 = Avx2.GatherVector256(src, index, 4);
                    s1 = Avx2.GatherVector256(src + 1, index, 4);
                }
                var sample = s0 + (s1 - s0) * frac;
                var left = sample * (startLeft + frame * deltaLeft);
                var right = sample * (startRight + frame * deltaRight);

                var lowPairs = Avx.UnpackLow(left, right);   // frames 0, 1 | 4, 5
                var highPairs = Avx.UnpackHigh(left, right); // frames 2, 3 | 6, 7
                Avx.Store(dst, Avx.LoadVector256(dst) + Avx.Permute2x128(lowPairs, highPairs, 0x20));
                Avx.Store(dst + 8, Avx.LoadVector256(dst + 8) + Avx.Permute2x128(lowPairs, highPairs, 0x31));

                p0 += advance;
                p1 += advance;
                frame += frameStep;
            }
        }
        pos = p + count * step;
        gl += count * dl;
        gr += count * dr;
    }

    /// <summary>
    /// The low halves of 32.32 positions as fractions of a sample: the unsigned value rounded once, as the
    /// scalar loops' conversion rounds it, then scaled by <paramref name="unit"/> (2^-32, exact).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Fraction(Vector256<int> lowHalves, Vector256<float> unit)
    {
        if (Avx512F.VL.IsSupported) return Avx512F.VL.ConvertToVector256Single(lowHalves.AsUInt32()) * unit;
        // Two exact 16-bit halves; their sum is the one rounding.
        var high = Avx.ConvertToVector256Single(Avx2.ShiftRightLogical(lowHalves, 16)) * Vector256.Create(65536f);
        return (high + Avx.ConvertToVector256Single(lowHalves & Vector256.Create(0xFFFF))) * unit;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MixStereoRun(float[] data, float[] target, int start, int count, ref long pos, long step,
        ref float gl, ref float gr, float dl, float dr)
    {
        if (Avx512F.VL.IsSupported && step <= 2L << 32 && count >= StereoVectorFrames)
        {
            int vectored = MixStereoRunAvx512(data, target, start, count & ~(StereoVectorFrames - 1), ref pos, step, ref gl, ref gr, dl, dr);
            start += vectored;
            count -= vectored;
        }
        ref float src = ref MemoryMarshal.GetArrayDataReference(data);
        ref float dst = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(target), 2 * start);
        long p = pos;
        float l = gl, r = gr;
        for (int k = 0; k < count; k++)
        {
            int idx = (int)(p >> 32);
            float frac = (uint)p * (float)(1.0 / FixedOne);
            ref float frame = ref Unsafe.Add(ref src, 2 * idx);
            float l0 = frame, r0 = Unsafe.Add(ref frame, 1);
            Unsafe.Add(ref dst, 2 * k) += (l0 + (Unsafe.Add(ref frame, 2) - l0) * frac) * l;
            Unsafe.Add(ref dst, 2 * k + 1) += (r0 + (Unsafe.Add(ref frame, 3) - r0) * frac) * r;
            l += dl;
            r += dr;
            p += step;
        }
        pos = p;
        gl = l;
        gr = r;
    }

    /// <summary>
    /// <see cref="MixStereoRun"/> four frames at a time for steps of up to two samples, whose four frames
    /// (both interpolation ends) lie inside sixteen floats of the clip; the same arithmetic as
    /// <see cref="MixMonoRunAvx2"/>. Stops where that window would leave the clip; returns the frames mixed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe int MixStereoRunAvx512(float[] data, float[] target, int start, int count, ref long pos, long step,
        ref float gl, ref float gr, float dl, float dr)
    {
        long p = pos;
        var positions = Vector256.Create(p, p + step, p + 2 * step, p + 3 * step);
        var advance = Vector256.Create(StereoVectorFrames * step);
        var frame = Vector256.Create(0f, 0f, 1f, 1f, 2f, 2f, 3f, 3f);
        var frameStep = Vector256.Create((float)StereoVectorFrames);
        var startGain = Vector256.Create(gl, gr, gl, gr, gl, gr, gl, gr);
        var deltaGain = Vector256.Create(dl, dr, dl, dr, dl, dr, dl, dr);
        var channel = Vector256.Create(0, 1, 0, 1, 0, 1, 0, 1);
        var nextFrame = Vector256.Create(2);
        var unit = Vector256.Create((float)(1.0 / FixedOne));
        int lastWindowStart = data.Length - 16;
        int k = 0;
        fixed (float* src = data)
        fixed (float* mix = target)
        {
            float* dst = mix + 2 * start;
            for (; k < count; k += StereoVectorFrames, dst += 2 * StereoVectorFrames)
            {
                // Each frame's index and fraction for both of its channels.
                var halves = positions.AsSingle();
                var index = Avx.Shuffle(halves, halves, 0b11_11_01_01).AsInt32();
                var fraction = Avx.Shuffle(halves, halves, 0b10_10_00_00).AsInt32();
                int first = 2 * index.ToScalar();
                if (first > lastWindowStart) break;
                var frac = Fraction(fraction, unit);

                var offset = index + index - Vector256.Create(first) + channel;
                var lower = Avx.LoadVector256(src + first);
                var upper = Avx.LoadVector256(src + first + 8);
                var s0 = Avx512F.VL.PermuteVar8x32x2(lower, offset, upper);
                var s1 = Avx512F.VL.PermuteVar8x32x2(lower, offset + nextFrame, upper);
                var mixed = (s0 + (s1 - s0) * frac) * (startGain + frame * deltaGain);
                Avx.Store(dst, Avx.LoadVector256(dst) + mixed);

                positions += advance;
                frame += frameStep;
            }
        }
        pos = p + k * step;
        gl += k * dl;
        gr += k * dr;
        return k;
    }

    private static bool AdvanceWithoutSamples(Voice v, int frames, double step)
    {
        double pos = v.Position + step * frames;
        return Settle(v, pos, v.Length, v.Params.Loop);
    }

    private static bool Settle(Voice v, double pos, int length, bool loop)
    {
        if (pos < length)
        {
            v.Position = pos;
            return false;
        }
        if (!loop)
        {
            v.Position = length;
            return true;
        }
        v.Position = Wrap(pos, length);
        return false;
    }

    private static double Wrap(double pos, int length)
    {
        pos -= length * Math.Floor(pos / length);
        return pos >= length || pos < 0 ? 0 : pos;
    }

    private static void End(Voice v)
    {
        v.State = VoiceState.Ended;
        v.Reported = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MixGroup(GroupNode node, int n)
    {
        float target = node.TargetGain;
        if (!node.HasSignal)
        {
            // One quiet block lets the filters ring out; then the bus sleeps until something plays into it.
            if (node.Asleep)
            {
                node.CurrentGain = target;
                return;
            }
            node.Asleep = true;
        }
        else
        {
            node.Asleep = false;
        }
        node.HasSignal = false;

        var buffer = node.Buffer.AsSpan(0, n * 2);
        node.ApplyEffects(buffer, n, SampleRate);
        if (node.Asleep) node.ResetEffects();

        var parent = node.Parent;
        float[] destination = parent?.Buffer ?? _bus;
        if (parent != null) parent.HasSignal = true;

        float g = node.CurrentGain;
        if (g != 0f || target != 0f) AddWithGainRamp(buffer, destination, n, g, (target - g) / n);
        node.CurrentGain = target;
        buffer.Clear();
    }

    /// <summary>
    /// Adds <paramref name="frames"/> stereo frames of <paramref name="source"/> into <paramref name="destination"/>,
    /// frame k scaled by gain + k × delta.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddWithGainRamp(Span<float> source, float[] destination, int frames, float gain, float delta)
    {
        ref float src = ref MemoryMarshal.GetReference(source);
        ref float dst = ref MemoryMarshal.GetArrayDataReference(destination);
        int samples = frames * 2;
        if (samples > destination.Length || samples > source.Length) throw new ArgumentOutOfRangeException(nameof(frames));
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            // Four stereo frames a vector: both samples of a frame share its gain.
            var frame = Vector256.Create(0f, 0f, 1f, 1f, 2f, 2f, 3f, 3f);
            var four = Vector256.Create(4f);
            var start = Vector256.Create(gain);
            var slope = Vector256.Create(delta);
            for (; i + 8 <= samples; i += 8)
            {
                var mixed = Vector256.LoadUnsafe(ref dst, (nuint)i) + Vector256.LoadUnsafe(ref src, (nuint)i) * (start + frame * slope);
                mixed.StoreUnsafe(ref dst, (nuint)i);
                frame += four;
            }
        }
        for (; i < samples; i += 2)
        {
            float g = gain + (i >> 1) * delta;
            Unsafe.Add(ref dst, i) += Unsafe.Add(ref src, i) * g;
            Unsafe.Add(ref dst, i + 1) += Unsafe.Add(ref src, i + 1) * g;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WriteOutput(Span<float> output, int n)
    {
        float gain = _masterCurrent;
        float delta = (_masterTarget - gain) / n;
        int samples = n * 2;
        ref float bus = ref MemoryMarshal.GetArrayDataReference(_bus);
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var frame = Vector256.Create(0f, 0f, 1f, 1f, 2f, 2f, 3f, 3f);
            var four = Vector256.Create(4f);
            var start = Vector256.Create(gain);
            var slope = Vector256.Create(delta);
            var knee = Vector256.Create(ClipKnee);
            for (; i + 8 <= samples; i += 8)
            {
                var x = Vector256.LoadUnsafe(ref bus, (nuint)i) * (start + frame * slope);
                frame += four;
                // The clipper is transparent below its knee, which is where nearly all samples are.
                if (Vector256.LessThanOrEqualAll(Vector256.Abs(x), knee))
                {
                    x.CopyTo(output.Slice(i, 8));
                    continue;
                }
                for (int k = 0; k < 8; k++) output[i + k] = SoftClip(x.GetElement(k));
            }
        }
        for (; i < samples; i += 2)
        {
            float g = gain + (i >> 1) * delta;
            output[i] = SoftClip(Unsafe.Add(ref bus, i) * g);
            output[i + 1] = SoftClip(Unsafe.Add(ref bus, i + 1) * g);
        }
        _masterCurrent = _masterTarget;
        _bus.AsSpan(0, n * 2).Clear();
    }

    /// <summary>Transparent below the knee, then a tanh curve that never exceeds full scale.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (a <= ClipKnee) return x;
        if (float.IsNaN(x)) return 0f;
        float over = (a - ClipKnee) / (1f - ClipKnee);
        return MathF.CopySign(ClipKnee + (1f - ClipKnee) * MathF.Tanh(over), x);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PublishFeedback()
    {
        for (int i = 0; i < _voices.Length; i++)
        {
            var v = _voices[i];
            if (v.Reported) continue;
            ref var f = ref _feedback[i];
            Interlocked.Increment(ref f.Sequence);
            f.Generation = v.Generation;
            f.State = v.State;
            f.Position = v.Position;
            Volatile.Write(ref f.Sequence, f.Sequence + 1);
            v.Reported = v.State is VoiceState.Idle or VoiceState.Ended;
        }
    }
}
