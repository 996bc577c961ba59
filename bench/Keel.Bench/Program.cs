// Passes the arguments on; the runner's result becomes the exit code.
return Keel.Bench.BenchmarkRunner.Run(args);
