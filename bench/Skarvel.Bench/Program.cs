/*
 * Runs the benchmark or check named by the first argument. Modes that return a value make it the
 * process exit code, while those that only print break out to the final 0.
 */
using Skarvel.Bench;

switch (args.Length > 0 ? args[0] : "")
{
    case "save": SaveBench.Run(); break;
    case "save-fuzz": return SaveBench.Fuzz(args);
    case "save-kill": return SaveBench.Kill(args);
    // With no folder argument or an extra one, this falls through to the usage text and exit code
    // 1.
    case "save-loop" when args.Length == 2: return SaveKill.Loop(args[1]);
    case "bike": BikeBench.Run(); break;
    case "physics": PhysicsBench.Run(); break;
    case "synth": SynthBench.Run(); break;
    case "level": return LevelBench.Run(args);
    case "wager": return WagerBench.Run(args);
    case "soak": return SoakBench.Run(args);
    case "all": return SuiteBench.Run(args, freshOnly: false);
    case "fresh": return SuiteBench.Run(args, freshOnly: true);
    default: Console.WriteLine("usage: Skarvel.Bench <save|save-fuzz [CASES] [SEED]|save-kill [KILLS] [SEED]|bike|synth|physics|level|wager [RACES]|fresh [RUNS]|all [RUNS]|soak [RUNS] [--processes]>"); return 1;
}
return 0;
