global using static Harvest.Tests.Support.NearAssert;
