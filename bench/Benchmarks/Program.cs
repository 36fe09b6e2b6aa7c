/*
 * Picks what to run from the first argument: an exact, case-sensitive match hands the arguments
 * after that word to one bench, whose return value becomes the exit code. With no argument or an
 * unmatched word, control falls through to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "pair") return Benchmarks.InterleavedPair.Run(args[1..]);
if (args.Length > 0 && args[0] == "signin-home") return Benchmarks.SignInHomeApp.Run(args[1..]);
if (args.Length > 0 && args[0] == "signin-home-rig") return Benchmarks.SignInHomeRun.Run(args[1..]);
if (args.Length > 0 && args[0] == "signin-home-once") return Benchmarks.SignInHomeRun.Once(args[1..]);
if (args.Length > 0 && args[0] == "see-all") return Benchmarks.SeeAllRun.Run(args[1..]);
if (args.Length > 0 && args[0] == "home-frame10k-pair") return Benchmarks.HomeFrame10k.Pair(args[1..]);
if (args.Length > 0 && args[0] == "home-frame10k") return Benchmarks.HomeFrame10k.Run(args[1..]);
if (args.Length > 0 && args[0] == "notification-list") return Benchmarks.NotificationListBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "home-frame70") return Benchmarks.HomeFrame70.Run(args[1..]);
if (args.Length > 0 && args[0] == "tile-clone") return Benchmarks.TileClone.Run(args[1..]);
if (args.Length > 0 && args[0] == "feed-stages") return Benchmarks.FeedStages.Run(args[1..]);
if (args.Length > 0 && args[0] == "category-list") return Benchmarks.CategoryListBenchmark.Run(args[1..]);
// The switcher gets the arguments whole, first word included, so its own options such as --filter
// work here; a mistyped bench name also ends up here.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
