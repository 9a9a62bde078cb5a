/*
 * Runs the benchmark named by the first argument; only "level" gets the arguments and sets its own
 * exit code.
 */
using Skarvel.Bench;

switch (args.Length > 0 ? args[0] : "")
{
    case "save": SaveBench.Run(); break;
    case "bike": BikeBench.Run(); break;
    case "physics": PhysicsBench.Run(); break;
    case "synth": SynthBench.Run(); break;
    case "level": return LevelBench.Run(args);
    default: Console.WriteLine("usage: Skarvel.Bench <save|synth|physics|level>"); return 1;
}
return 0;
