-- The server messages' codec: "protobuf.c" with the schemas from the bundle "net_proto", loaded once per start.
local pb = require("protobuf.c")

local Proto = {}

function Proto.Load()
    local bytes = LuaAssetOperator.ReadTextAsset("net_proto", "descriptors")
    if bytes == nil then error("the bundle net_proto has no descriptors") end
    pb.load(bytes)
end

Proto.encode = pb.encode
Proto.decode = pb.decode

return Proto
