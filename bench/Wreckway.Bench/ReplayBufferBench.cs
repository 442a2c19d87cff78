// Benchmarks own the wall clock.
#pragma warning disable RS0030
using System.Diagnostics;
using Wreckway.Engine.Core;
using Wreckway.Game.Damage;

namespace Wreckway.Bench;

/// <summary>
/// The crash replay's ring buffer in the forest race: a frame with one physics step while the buffer
/// records every car's body, wheels and panels, against the same frame with the recorder switched off,
/// in alternating rounds of one run; the recording of one step on its own; and the bytes a recording
/// frame allocates.
/// </summary>
public static class ReplayBufferBench
{
    public const string Name = "replay-buffer";

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 12;
        const int framesPerRound = 150;
        Log.ConsoleEnabled = false;
        try
        {
            using var host = ForestRace.Start(out var manager, out _);
            var recorder = CrashRecorder.instance!;
            // Into the race, so the buffer is live and full of real poses.
            for (int i = 0; i < 400; i++)
                host.RunFrame(ForestRace.Step);
            if (!recorder.IsRecording)
            {
                Console.Error.WriteLine("replay-buffer: the recorder did not start with the race");
                return 1;
            }

            var with = new List<double>();
            var without = new List<double>();
            for (int round = 0; round < rounds; round++)
            {
                recorder.Enabled = round % 2 == 0;
                var list = recorder.Enabled ? with : without;
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < framesPerRound; i++)
                    host.RunFrame(ForestRace.Step);
                list.Add(sw.Elapsed.TotalMilliseconds / framesPerRound);
            }
            recorder.Enabled = true;

            // One step's recording alone, on the same bodies.
            long step = recorder.NewestStep + 1;
            for (int i = 0; i < 2000; i++)
                recorder.Record(step + i);
            const int records = 20000;
            var one = Stopwatch.StartNew();
            for (int i = 0; i < records; i++)
                recorder.Record(step + 2000 + i);
            double recordMicros = one.Elapsed.TotalMilliseconds * 1000.0 / records;

            // Bytes: recording alone, and a whole recording frame.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 5000; i++)
                recorder.Record(step + 30000 + i);
            double recordBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 5000.0;

            double FrameBytes(bool recording)
            {
                recorder.Enabled = recording;
                for (int i = 0; i < 30; i++)
                    host.RunFrame(ForestRace.Step);
                long at = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 300; i++)
                    host.RunFrame(ForestRace.Step);
                return (GC.GetAllocatedBytesForCurrentThread() - at) / 300.0;
            }
            double frameWithBytes = FrameBytes(true), frameWithoutBytes = FrameBytes(false);
            recorder.Enabled = true;

            double withMs = Median(with), withoutMs = Median(without);
            Console.WriteLine($"replay-buffer bodies: {recorder.TrackedCount} count");
            Console.WriteLine($"replay-buffer memory: {recorder.BufferBytes / 1024.0:F0} KiB");
            Console.WriteLine($"replay-buffer frame with recording: {withMs:F3} ms/frame");
            Console.WriteLine($"replay-buffer frame without: {withoutMs:F3} ms/frame");
            Console.WriteLine($"replay-buffer frame ratio: {withMs / withoutMs:F3} x");
            Console.WriteLine($"replay-buffer record one step: {recordMicros:F2} us/step ({recordMicros / 1000.0 / withoutMs * 100.0:F2} % of a frame)");
            Console.WriteLine($"replay-buffer allocated: {recordBytes:F1} bytes/step");
            Console.WriteLine($"replay-buffer frame allocated: {frameWithBytes:F1} bytes/frame with recording, {frameWithoutBytes:F1} without");
            return 0;
        }
        finally
        {
            Log.ConsoleEnabled = true;
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }
}
