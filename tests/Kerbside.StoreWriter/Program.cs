using Kerbside.Engine.Storage;

namespace Kerbside.StoreWriter;

/// <summary>
/// Opens the store given on the command line and writes ever larger values to it, printing each value once
/// its write has returned. The crash test kills this process at random moments and checks the file.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1) { Console.Error.WriteLine("usage: Kerbside.StoreWriter STORE_PATH"); return 2; }
        using var store = FilePreferences.Open(args[0]);
        int start = store.GetInt("Counter");
        for (int i = start + 1; ; i++)
        {
            store.SetInt("Counter", i);
            store.SetFloat("CounterAsFloat", i);
            // Padding keeps the file a few kilobytes long, so a kill often lands mid-write.
            for (int k = 0; k < 64; k++) store.SetInt("Pad" + k, i + k);
            store.Flush();
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
    }
}
