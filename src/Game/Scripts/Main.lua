-- Game entry: the host calls Main once the update stage is over.
function Main()
    print("Main")
end
