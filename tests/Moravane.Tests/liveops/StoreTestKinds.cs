namespace Moravane.Tests.LiveOps;

static class StoreTestKinds
{
    public static TheoryData<string> All()
    {
        var d = new TheoryData<string> { "sqlite" };
        return d;
    }
}
