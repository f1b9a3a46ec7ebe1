// Benchmark program: prints one "name value unit" line per figure.
Console.WriteLine("bench_placeholder 0 none");
