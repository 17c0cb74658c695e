using Vexel;
using Zelk;

// Sets up one A/B test the way a start-up does and says whether start-up went on after it.
// Usage: AbortChild <sum-zero|force-out-of-range|valid> [--editor]
Prefs.Store = new MemoryPrefsStore();
App.IsEditor = args.Contains("--editor");

var config = new ABTestConfig { KeyName = "ab_child", IsActive = true, ListEventsAB = ["ab_child_v1", "ab_child_v2"] };
switch (args.FirstOrDefault())
{
    case "sum-zero":
        config.ListRandomRatio = [0, 0];
        break;
    case "force-out-of-range":
        config.ListRandomRatio = [1, 1];
        config.IsForceValue = true;
        config.ForceValue = 2;
        break;
    case "valid":
        config.ListRandomRatio = [1, 1];
        break;
    default:
        Console.Error.WriteLine("Usage: AbortChild <sum-zero|force-out-of-range|valid> [--editor]");
        return 2;
}

var module = new AnalyticABTestModule(new PlayerPrefsModule(new JsonSerializerModule()));
module.SetUpTest(config, 1, true, variant => Console.Out.WriteLine("assigned " + variant));
Console.Out.WriteLine("start-up goes on");
return 0;
