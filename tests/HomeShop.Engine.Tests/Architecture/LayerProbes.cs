// Small types that refer to another namespace in each way the layer test must see.
namespace HomeShop.Engine.Tests.Architecture.LayerProbes.Target
{
    public sealed class Thing
    {
        public static int Count() => 0;
    }
}

// Generic helpers that know no probe: calling them with a Thing names Thing only in the call.
namespace HomeShop.Engine.Tests.Architecture.LayerProbes.Neutral
{
    public static class Helper
    {
        public static void Touch<T>() { }

        public static void Take(Target.Thing? thing) => _ = thing;
    }
}

namespace HomeShop.Engine.Tests.Architecture.LayerProbes.Signatures
{
    public sealed class ByField { public Target.Thing? Held; }

    public static class ByParameter { public static void Take(Target.Thing[] things) => _ = things; }
}

namespace HomeShop.Engine.Tests.Architecture.LayerProbes.Bodies
{
    public static class ByConstruction { public static object Make() => new Target.Thing(); }

    public static class ByStaticCall { public static int Ask() => Target.Thing.Count(); }
}

namespace HomeShop.Engine.Tests.Architecture.LayerProbes.Calls
{
    public static class ByGenericArgument { public static void Ask() => Neutral.Helper.Touch<Target.Thing>(); }

    public static class ByCalledParameter { public static void Ask() => Neutral.Helper.Take(null); }
}
