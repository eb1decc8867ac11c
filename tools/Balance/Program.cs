using Stackfire.Tools.Balance;

// The balance report: every level played headless by the autoplay pilots over many seeds (BalanceTool says how).
using var cancel = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    cancel.Cancel();
};
return await BalanceTool.Run(args, Console.Out, Console.Error, terminal: !Console.IsOutputRedirected, cancel.Token);
