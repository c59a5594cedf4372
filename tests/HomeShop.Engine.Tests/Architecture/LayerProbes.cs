// Small types that refer to another namespace in each way the layer test must see.
namespace HomeShop.Engine.Tests.Architecture.LayerProbes.Target
{
    public sealed class Thing
    {
        public static int Count() => 0;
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
