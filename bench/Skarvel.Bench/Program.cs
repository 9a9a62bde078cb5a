using Skarvel.Bench;

switch (args.Length > 0 ? args[0] : "")
{
    case "save": SaveBench.Run(); break;
    case "physics": PhysicsBench.Run(); break;
    case "synth": SynthBench.Run(); break;
    default: Console.WriteLine("usage: Skarvel.Bench <save|synth|physics>"); return 1;
}
return 0;
